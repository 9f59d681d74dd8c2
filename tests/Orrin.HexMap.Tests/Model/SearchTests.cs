/*
 * Checks path finding, step costs and sight on a hex grid, and then the bucket queue of cells on
 * its own. xUnit builds a new SearchTests object for each case, so terrain edits stay within one
 * case. Path tests shape the terrain, run FindPath or Search with the shared unit, and read the
 * outcome from the grid and from the cells: distance, label and highlight. Sight tests examine the
 * list from GetVisibleCells or the counts that IncreaseVisibility leaves behind. Path and sight
 * lists go back to ListPool after the last assertion that reads them.
 */
using Orrin.Engine;
using Orrin.Engine.UI;
using static Orrin.HexDirection;

namespace Orrin.HexMap.Tests.Model;

public class SearchTests : HexMapTest
{
    private readonly HexGrid grid;
    private readonly HexUnit unit;

    public SearchTests()
    {
        grid = CreateGrid(20, 15);
        // Unexplored cells cannot be entered, so the path tests need this before they search.
        ExploreAll(grid);
        unit = AddUnit(grid, grid.GetCell(1, 1));
    }

    private static string Label(HexCell cell) => cell.uiRect!.GetComponent<UIText>()!.Text;
    /// <summary>
    /// The highlight is found by position, as the first child of the label's object; another child
    /// placed before it would break this lookup.
    /// </summary>
    private static UIImage Highlight(HexCell cell) => cell.uiRect!.Transform.GetChild(0).SceneObject.GetComponent<UIImage>()!;

    /// <summary>
    /// A turn holds 24 points and a step cannot be split over two turns. From 20, a step of 5 would
    /// give 25, which lies in the next turn, so the unspent 4 points are lost and the cell gets 24
    /// + 5 = 29. The label shows the turn, (distance - 1) / 24, which is 0 for 20 and 1 for 29.
    /// </summary>
    [Fact]
    public void FlatStepsCostFiveAndAStepBeyondTheTurnStartsTheNextOne()
    {
        HexCell from = grid.GetCell(2, 5), to = grid.GetCell(7, 5);
        grid.FindPath(from, to, unit);

        Assert.True(grid.HasPath);
        Assert.Equal(new[] { 5, 10, 15, 20, 29 }, Enumerable.Range(3, 5).Select(x => grid.GetCell(x, 5).Distance));
        Assert.Equal(new[] { "0", "0", "0", "0", "1" }, Enumerable.Range(3, 5).Select(x => Label(grid.GetCell(x, 5))));
        Assert.Equal(new Color(0, 0, 1, 1), Highlight(from).Color);
        Assert.Equal(new Color(1, 0, 0, 1), Highlight(to).Color);
        Assert.Equal(new Color(1, 1, 1, 1), Highlight(grid.GetCell(4, 5)).Color);
        Assert.True(Highlight(grid.GetCell(4, 5)).Enabled);
        Assert.Equal("", Label(from));

        List<HexCell> path = grid.GetPath()!;
        Assert.Equal(Enumerable.Range(2, 6).Select(x => grid.GetCell(x, 5)), path);
        ListPool<HexCell>.Add(path);

        // Clearing has to drop the path and also undo what was drawn on its cells.
        grid.ClearPath();
        Assert.False(grid.HasPath);
        Assert.Null(grid.GetPath());
        Assert.All(Enumerable.Range(2, 6), x => Assert.False(Highlight(grid.GetCell(x, 5)).Enabled));
        Assert.All(Enumerable.Range(3, 5), x => Assert.Equal("", Label(grid.GetCell(x, 5))));
    }

    /// <summary>
    /// Each value selects one setup of two neighbouring cells. Flat has no branch in the switch and
    /// leaves both cells as the grid made them.
    /// </summary>
    public enum Step { Flat, Slope, Cliff, RoadFlat, RoadSlope, RoadCliff, Features, IntoWalls, IntoWallsByRoad, OutOfWalls, BothWalled, Underwater, Unexplored, Occupied }

    /// <summary>
    /// A cost of -1 means that the step is impossible. A road brings the cost to 1 on the flat, up
    /// a slope and through a wall, but does not help at a cliff. Features add the levels of the
    /// entered cell to the flat cost: 5 + 1 + 2 + 3 = 11. Without a road, a wall blocks only when
    /// exactly one of the two cells is walled.
    /// </summary>
    [Theory]
    [InlineData(Step.Flat, 5)]
    [InlineData(Step.Slope, 10)]
    [InlineData(Step.Cliff, -1)]
    [InlineData(Step.RoadFlat, 1)]
    [InlineData(Step.RoadSlope, 1)]
    [InlineData(Step.RoadCliff, -1)]
    [InlineData(Step.Features, 11)]
    [InlineData(Step.IntoWalls, -1)]
    [InlineData(Step.IntoWallsByRoad, 1)]
    [InlineData(Step.OutOfWalls, -1)]
    [InlineData(Step.BothWalled, 5)]
    [InlineData(Step.Underwater, -1)]
    [InlineData(Step.Unexplored, -1)]
    [InlineData(Step.Occupied, -1)]
    public void StepCostsFollowTheMovementRules(Step step, int cost)
    {
        HexCell from = grid.GetCell(5, 5), to = from.GetNeighbor(E)!;
        switch (step)
        {
            case Step.Slope: to.Elevation = 1; break;
            case Step.Cliff: to.Elevation = 2; break;
            case Step.RoadFlat: from.AddRoad(E); break;
            case Step.RoadSlope: to.Elevation = 1; from.AddRoad(E); break;
            case Step.RoadCliff: from.AddRoad(E); to.Elevation = 2; break; // the climb removes the road
            case Step.Features: to.UrbanLevel = 1; to.FarmLevel = 2; to.PlantLevel = 3; break;
            case Step.IntoWalls: to.Walled = true; break;
            case Step.IntoWallsByRoad: to.Walled = true; from.AddRoad(E); break;
            case Step.OutOfWalls: from.Walled = true; break;
            case Step.BothWalled: from.Walled = true; to.Walled = true; break;
            case Step.Underwater: to.WaterLevel = 1; break;
            case Step.Unexplored: to.IsExplored = false; break;
            case Step.Occupied: AddUnit(grid, to); break;
        }
        Assert.Equal(cost, unit.GetMoveCost(from, to, E));
    }

    [Theory]
    [InlineData("unexplored")]
    [InlineData("underwater")]
    [InlineData("occupied")]
    public void DestinationsAUnitCannotEnterAreNeverReached(string why)
    {
        HexCell from = grid.GetCell(3, 3), to = grid.GetCell(9, 8);
        if (why == "unexplored") to.IsExplored = false;
        else if (why == "underwater") to.WaterLevel = 1;
        else AddUnit(grid, to);

        grid.FindPath(from, to, unit);

        Assert.False(grid.HasPath);
        // Both ends stay highlighted although no path was found, so ClearPath must also clean up
        // when HasPath is false.
        Assert.True(Highlight(from).Enabled);
        Assert.True(Highlight(to).Enabled);
        Assert.Equal(new Color(1, 0, 0, 1), Highlight(to).Color);
        Assert.Equal("", Label(to));
        grid.ClearPath();
        Assert.False(Highlight(from).Enabled);
        Assert.False(Highlight(to).Enabled);
    }

    [Fact]
    public void StartingOnTheDestinationIsAPathOfNoSteps()
    {
        HexCell cell = grid.GetCell(4, 4);
        grid.FindPath(cell, cell, unit);
        Assert.True(grid.HasPath);
        Assert.Equal("", Label(cell));
        // One cell is both start and destination here, and the destination's red wins over the
        // start's blue.
        Assert.Equal(new Color(1, 0, 0, 1), Highlight(cell).Color);
        var path = grid.GetPath()!;
        Assert.Equal(new[] { cell }, path);
        ListPool<HexCell>.Add(path);
    }

    [Fact]
    public void CliffsForceADetourThroughTheGap()
    {
        // A ridge across column 8 from row 1 to row 12, open at row 13.
        for (int z = 1; z <= 12; z++) grid.GetCell(8, z).Elevation = 2;
        HexCell from = grid.GetCell(6, 6), to = grid.GetCell(10, 6);
        grid.FindPath(from, to, unit);
        var path = grid.GetPath()!;
        // Row 0 is nearer to row 6 than row 13 is, so this also shows that the path does not slip
        // past the ridge along the border.
        Assert.Contains(grid.GetCell(8, 13), path);
        // A path of n cells has n - 1 consecutive pairs, and each pair must be direct neighbours,
        // so the path has no jumps.
        Assert.Equal(path.Count - 1, path.Zip(path.Skip(1)).Count(p => p.First.coordinates.DistanceTo(p.Second.coordinates) == 1));
        ListPool<HexCell>.Add(path);
    }

    /// <summary>
    /// Compares Search with a simple reference on a map that the fixed seed makes repeatable. Both
    /// use the same GetMoveCost, so this proves the search order and the turn rule, not the step
    /// costs.
    /// </summary>
    [Fact]
    public void SearchFindsTheSameCostsAsAPlainExhaustiveSearch()
    {
        // Varied terrain: slopes, cliffs, water, walls, roads, features.
        var random = new Random(5);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell c = grid.GetCell(i);
            c.Elevation = random.Next(0, 4);
            // Elevations run from 0 to 3, so level 5 puts the cell under water whatever it drew.
            if (random.Next(12) == 0) c.WaterLevel = 5;
            if (random.Next(10) == 0) c.Walled = true;
            c.PlantLevel = random.Next(0, 3);
        }
        // Roads need their own pass after the terrain is final, because a later elevation change
        // that makes a cliff would remove them again.
        for (int i = 0; i < grid.CellCount; i++)
            for (var d = NE; d <= NW; d++)
                if (random.Next(6) == 0) grid.GetCell(i).AddRoad(d);

        int compared = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            HexCell from = grid.GetCell(random.Next(grid.CellCount)), to = grid.GetCell(random.Next(grid.CellCount));
            if (from.Unit || to.IsUnderwater) continue;
            int expected = ReferenceDistance(from, to);
            bool found = grid.Search(from, to, unit);
            Assert.Equal(expected >= 0, found);
            if (found)
            {
                Assert.Equal(expected, to.Distance);
                compared++;
            }
        }
        // Guards against a map so broken up that the loop hardly compares any costs and passes
        // without testing much.
        Assert.True(compared > 20, $"only {compared} reachable pairs");
    }

    // Dijkstra over all cells with the same step and turn rules, no heuristic, no shared scratch fields.
    private int ReferenceDistance(HexCell from, HexCell to)
    {
        var best = new Dictionary<HexCell, int>(ReferenceEqualityComparer.Instance) { [from] = 0 };
        var done = new HashSet<HexCell>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            HexCell? current = null;
            // A linear scan for the nearest open cell takes the place of a queue, which keeps the
            // reference independent of HexCellPriorityQueue.
            foreach (var (cell, d) in best)
                if (!done.Contains(cell) && (current is null || d < best[current])) current = cell;
            if (current is null) return -1;
            // The cost is final only once the target is itself the nearest open cell; returning
            // when it is first seen could give a dearer route.
            if (ReferenceEquals(current, to)) return best[current];
            done.Add(current);
            int currentDistance = best[current];
            for (var d = NE; d <= NW; d++)
            {
                HexCell? n = current.GetNeighbor(d);
                if (n is null || done.Contains(n)) continue;
                int cost = unit.GetMoveCost(current, n, d);
                if (cost < 0) continue;
                int distance = currentDistance + cost;
                // Crossing into a new turn restarts the step at that turn's first point: from 20
                // with cost 5, 25 becomes 24 + 5 = 29. At the start, (0 - 1) / 24 truncates to 0,
                // so distance 0 belongs to turn 0.
                if ((distance - 1) / 24 > (currentDistance - 1) / 24) distance = (distance - 1) / 24 * 24 + cost;
                if (!best.TryGetValue(n, out int old) || distance < old) best[n] = distance;
            }
        }
    }

    [Fact]
    public void VisionReachesThreeStepsOnFlatGroundButNotOntoHighCells()
    {
        HexCell viewer = grid.GetCell(10, 7);
        HexCell high = viewer.GetNeighbor(E)!;
        high.Elevation = 3;

        var visible = grid.GetVisibleCells(viewer, 3);

        Assert.Same(viewer, visible[0]);
        Assert.DoesNotContain(high, visible);
        // It also shadows the two cells straight behind it, whose only shortest line runs across it.
        Assert.DoesNotContain(high.GetNeighbor(E)!, visible);
        Assert.DoesNotContain(high.GetNeighbor(E)!.GetNeighbor(E)!, visible);
        // This cell has a second shortest line, through the viewer's NE neighbour, so the high
        // cell does not hide it.
        Assert.Contains(high.GetNeighbor(NE)!, visible);
        // Ring n around a cell holds 6n cells, and all three rings lie inside the map. The high
        // cell and the two behind it are missing, which leaves 34.
        Assert.Equal(1 + 6 + 12 + 18 - 3, visible.Count);
        Assert.All(visible, c => Assert.True(viewer.coordinates.DistanceTo(c.coordinates) <= 3));
        // Cells must come out nearest first, so sorting by distance changes nothing.
        Assert.Equal(visible.Select(c => c.Distance).OrderBy(d => d), visible.Select(c => c.Distance));
        ListPool<HexCell>.Add(visible);
    }

    [Fact]
    public void HighGroundSeesFurther()
    {
        HexCell viewer = grid.GetCell(10, 7);
        viewer.Elevation = 2;
        var visible = grid.GetVisibleCells(viewer, 3);
        // An elevation of 2 extends the range from 3 to 5, which adds rings of 24 and 30 cells for
        // 91 in all.
        Assert.Equal(1 + 6 + 12 + 18 + 24 + 30, visible.Count);
        ListPool<HexCell>.Add(visible);
    }

    [Fact]
    public void SightGoesOnlyAlongShortestLinesNeverAroundABlockingRing()
    {
        HexCell viewer = grid.GetCell(10, 7);
        // Walls in the viewer on five of six sides, so that E is the only way out and anything
        // seen elsewhere would need a bent line.
        for (var d = NE; d <= NW; d++)
            if (d != E) viewer.GetNeighbor(d)!.Elevation = 3;
        var visible = grid.GetVisibleCells(viewer, 3);

        Assert.Contains(viewer.GetNeighbor(E)!.GetNeighbor(E)!, visible);
        Assert.DoesNotContain(viewer.GetNeighbor(W)!.GetNeighbor(W)!, visible); // only a detour leads there
        // A cell reached by a detour would carry a distance greater than its straight hex
        // distance.
        Assert.All(visible, c => Assert.Equal(viewer.coordinates.DistanceTo(c.coordinates), c.Distance));
        ListPool<HexCell>.Add(visible);
    }

    [Fact]
    public void BorderCellsAreNeverEnteredButTheViewerAlwaysSeesItsOwnCell()
    {
        HexCell viewer = grid.GetCell(0, 7);
        var visible = grid.GetVisibleCells(viewer, 3);
        Assert.Same(viewer, visible[0]);
        // The viewer stands on the border itself, so it is skipped; the rule holds for the cells
        // it looks at.
        Assert.All(visible.Skip(1), c => Assert.True(c.Explorable));
        Assert.Contains(grid.GetCell(1, 7), visible);
        ListPool<HexCell>.Add(visible);
    }

    [Fact]
    public void IncreaseAndDecreaseVisibilityBalance()
    {
        HexCell viewer = grid.GetCell(10, 7);
        grid.IncreaseVisibility(viewer, 3);
        grid.IncreaseVisibility(viewer, 3);
        // Counts add up per viewer. The fixture's unit at (1, 1) is too far away to contribute, so
        // the 2 comes from the calls above.
        Assert.Equal(2, grid.GetCell(12, 7).VisibilityCount);
        grid.DecreaseVisibility(viewer, 3);
        Assert.True(grid.GetCell(12, 7).IsVisible);
        grid.DecreaseVisibility(viewer, 3);
        Assert.False(grid.GetCell(12, 7).IsVisible);
        // Losing sight of a cell does not undo its exploration.
        Assert.True(grid.GetCell(12, 7).IsExplored);
    }
}

/// <summary>
/// Tests the queue with bare cells that belong to no grid. A cell's priority is its distance plus
/// its heuristic, and cells of equal priority share a bucket.
/// </summary>
public class PriorityQueueTests : HexMapTest
{
    private static HexCell Cell(int distance, int heuristic = 0)
    {
        var cell = new SceneObject("c").AddComponent<HexCell>();
        cell.Distance = distance;
        cell.SearchHeuristic = heuristic;
        return cell;
    }

    [Fact]
    public void LowestPriorityFirstLastInFirstOutWithinABucket()
    {
        var queue = new HexCellPriorityQueue();
        HexCell a = Cell(5), b = Cell(3, 2), c = Cell(2), d = Cell(9);
        foreach (var cell in new[] { a, b, c, d }) queue.Enqueue(cell);
        Assert.Equal(4, queue.Count);
        Assert.Same(c, queue.Dequeue());
        Assert.Same(b, queue.Dequeue()); // b and a share priority 5; b came last
        Assert.Same(a, queue.Dequeue());
        Assert.Same(d, queue.Dequeue());
        // Dequeuing from an empty queue gives null, and the second try checks that the count does
        // not drop below 0.
        Assert.Null(queue.Dequeue());
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.Dequeue());
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void ChangeRelinksACellFromTheMiddleOfItsBucket()
    {
        var queue = new HexCellPriorityQueue();
        HexCell first = Cell(4), middle = Cell(4), last = Cell(4);
        queue.Enqueue(first);
        queue.Enqueue(middle);
        queue.Enqueue(last); // bucket 4: last → middle → first

        // The new distance is set first, and Change gets the old priority, 4, because that is the
        // bucket the cell is still linked in.
        middle.Distance = 1;
        queue.Change(middle, 4);
        Assert.Equal(3, queue.Count);

        Assert.Same(middle, queue.Dequeue());
        Assert.Same(last, queue.Dequeue());
        Assert.Same(first, queue.Dequeue());
        Assert.Null(queue.Dequeue());
    }

    [Fact]
    public void ChangeOfTheBucketHeadAndClear()
    {
        var queue = new HexCellPriorityQueue();
        HexCell low = Cell(2), head = Cell(6), tail = Cell(6);
        queue.Enqueue(tail);
        queue.Enqueue(head);
        queue.Enqueue(low);
        // Here the moved cell is the head of bucket 6, so the bucket must go on with tail as its
        // new head.
        head.Distance = 3;
        queue.Change(head, 6);
        Assert.Same(low, queue.Dequeue());
        Assert.Same(head, queue.Dequeue());
        Assert.Same(tail, queue.Dequeue());

        queue.Enqueue(Cell(1));
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.Dequeue());
        // Priority 7 lies above those used before, so the queue must still find a cell there after
        // Clear.
        HexCell later = Cell(7);
        queue.Enqueue(later);
        Assert.Same(later, queue.Dequeue());
    }
}
