/*
 * Tests how a unit walks, turns and carries its vision over the grid. Travel moves Location to the
 * destination at once, while the transform and VisionCell follow frame by frame. Most tests
 * therefore step the engine and compare the visibility counts of the whole grid with the view from
 * a single cell. A count that is released twice or not at all shows up as a difference.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Model;

public class UnitTests : HexMapTest
{
    private readonly HexGrid grid;

    public UnitTests()
    {
        grid = CreateGrid(20, 15);
        ExploreAll(grid);
        Settle();
    }

    /// <summary>
    /// Takes the list from the pool because Travel hands it back there at the end of the walk;
    /// callers must not rely on it after that.
    /// </summary>
    private List<HexCell> Path(params (int X, int Z)[] cells)
    {
        var path = ListPool<HexCell>.Get();
        foreach (var (x, z) in cells) path.Add(grid.GetCell(x, z));
        return path;
    }

    /// <summary>
    /// Compares with != 0 rather than &gt; 0, so that a count pushed below zero by one release too
    /// many is also found.
    /// </summary>
    private static IEnumerable<HexCell> Seen(HexGrid g) =>
        Enumerable.Range(0, g.CellCount).Select(i => g.GetCell(i)).Where(c => c.VisibilityCount != 0);

    /// <summary>The cells that hold a count, and their counts, must be exactly one viewer's view from <paramref name="cell"/>.</summary>
    private void AssertVisionFrom(HexCell cell)
    {
        var expected = grid.GetVisibleCells(cell, 3);
        var seen = Seen(grid).ToList();
        Assert.Equal(expected.OrderBy(c => c.Index), seen.OrderBy(c => c.Index));
        Assert.All(seen, c => Assert.Equal(1, c.VisibilityCount));
        ListPool<HexCell>.Add(expected);
    }

    [Fact]
    public void SettingTheLocationMovesTheVision()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 3));
        AssertVisionFrom(grid.GetCell(3, 3));
        unit.Location = grid.GetCell(12, 9);
        AssertVisionFrom(grid.GetCell(12, 9));
        Assert.Null(grid.GetCell(3, 3).Unit);
        Assert.Same(unit, grid.GetCell(12, 9).Unit);
    }

    [Fact]
    public void WhileWalkingTheCellBeingEnteredSeesAndAfterArrivalOnlyTheDestination()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 90f);
        var path = Path((3, 6), (4, 6), (5, 6), (6, 6), (7, 7));
        // Copied because the list itself returns to the pool during the test.
        var cells = path.ToArray();
        var entered = new List<HexCell>();
        bool arrived = false;
        int stateAtArrival = -1;

        unit.Travel(path, () =>
        {
            arrived = true;
            stateAtArrival = unit.Animator!.GetInteger(HexRoleState.ACTION_STATE);
        });
        Assert.Same(cells[^1], unit.Location);
        Assert.Same(unit, cells[^1].Unit);
        Assert.Null(cells[0].Unit);
        Assert.Equal((int)HexRoleState.ActionType.Walk, unit.Animator!.GetInteger(HexRoleState.ACTION_STATE));
        Assert.Equal("Walk", unit.Animator.CurrentStateName);

        // The frame limit turns a walk that never ends into a failed assertion instead of a hang.
        for (int frame = 0; frame < 300 && !arrived; frame++)
        {
            HexCell seeing = unit.VisionCell!;
            if (entered.Count == 0 || !ReferenceEquals(entered[^1], seeing)) entered.Add(seeing);
            AssertVisionFrom(seeing);
            Settle();
        }

        Assert.True(arrived);
        Assert.Equal(cells.Skip(1), entered); // the turn was 0°: the first segment started at once
        // The callback runs while the unit is still in its walk state; the change to idle comes
        // after it.
        Assert.Equal((int)HexRoleState.ActionType.Walk, stateAtArrival);
        Assert.Equal((int)HexRoleState.ActionType.Idle, unit.Animator.GetInteger(HexRoleState.ACTION_STATE));
        Assert.Equal(cells[^1].Position, unit.Transform.LocalPosition);
        AssertVisionFrom(cells[^1]);
        Assert.Same(path, ListPool<HexCell>.Get()); // the path went back to the pool, last
        Assert.InRange(unit.Orientation, 0f, 360f);
    }

    [Fact]
    public void TheWalkMovesTwoSegmentsPerSecond()
    {
        Backend.FrameTime = 0.05f;
        // One frame must pass at the new length before Travel, which already takes its first step
        // inside the call.
        Settle();
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 90f);
        int frames = 0;
        bool arrived = false;
        unit.Travel(Path((3, 6), (4, 6), (5, 6)), () => arrived = true);
        while (!arrived && frames < 100)
        {
            Settle();
            frames++;
        }
        // Three curve segments (centre → edge, edge → edge, edge → centre) of 10 steps each at 0.05 s;
        // the first step runs inside Travel.
        Assert.Equal(29, frames);
    }

    [Fact]
    public void ANinetyDegreeTurnTakesAQuarterSecond()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(5, 5), 0f); // facing north
        var path = Path((5, 5), (6, 5)); // due east

        unit.Travel(path); // first step of the turn: 1/60 s × 360°/s
        Assert.Equal(6f, unit.Transform.LocalEulerAngles.Y, 1);
        Engine.RunFrames(9);
        Assert.Equal(60f, unit.Transform.LocalEulerAngles.Y, 1);
        // The unit turns on the spot and does not move until the turn is over.
        Assert.Equal(grid.GetCell(5, 5).Position, unit.Transform.LocalPosition);
        Engine.RunFrames(4); // 14 steps of 1/60 s
        Assert.Equal(84f, unit.Transform.LocalEulerAngles.Y, 1);
        // Orientation keeps its old value during the turn; only the transform shows the progress.
        Assert.Equal(0f, unit.Orientation);
        Engine.RunFrames(2); // by 15 steps (a quarter second) the turn is over
        Assert.Equal(90f, unit.Orientation, 2);
    }

    [Fact]
    public void WalkingAcrossTheWrapSeamIsContinuousAndChangesColumn()
    {
        // The third argument makes the map wrap from east to west.
        var wrapGrid = CreateGrid(20, 15, true);
        ExploreAll(wrapGrid);
        HexCell start = wrapGrid.GetCell(18, 5), end = wrapGrid.GetCell(1, 5);
        HexUnit unit = AddUnit(wrapGrid, start, 90f);
        wrapGrid.CenterMap(start.Position.X);
        Assert.NotEqual(Vector3.Zero, wrapGrid.Columns[0].LocalPosition); // column 0 now sits east of column 3

        wrapGrid.FindPath(start, end, unit);
        var path = wrapGrid.GetPath()!;
        // The cells are those of columns 18, 19, 0 and 1.
        Assert.Equal(4, path.Count); // across the seam, not the long way round
        bool arrived = false;
        unit.Travel(path, () => arrived = true);

        Vector3 last = unit.Transform.Position;
        float largestStep = 0f;
        for (int frame = 0; frame < 300 && !arrived; frame++)
        {
            Settle();
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, unit.Transform.Position));
            last = unit.Transform.Position;
        }

        Assert.True(arrived);
        // The upper bound catches a jump when the unit changes its parent column at the seam,
        // which would be about a map's width; the lower bound proves that it moved.
        Assert.InRange(largestStep, 0.1f, 1.5f);
        Assert.Same(wrapGrid.Columns[0], unit.Transform.Parent);
        Assert.Equal(end.Position, unit.Transform.LocalPosition);
        Assert.Equal(90f, unit.Orientation, 1);
    }

    [Fact]
    public void DyingMidWalkReleasesAllVision()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 0f);
        unit.Travel(Path((3, 6), (4, 6), (5, 6), (6, 6)));
        // A 90° turn takes about 15 steps, so the unit still stands in its first cell. The second
        // unit already faces east and is walking after 20 frames, which covers release in both
        // phases.
        Engine.RunFrames(5); // still turning
        unit.Die();
        Assert.Empty(Seen(grid));

        HexUnit other = AddUnit(grid, grid.GetCell(10, 6), 90f);
        other.Travel(Path((10, 6), (11, 6), (12, 6), (13, 6)));
        Engine.RunFrames(20); // walking
        grid.RemoveUnit(other);
        Assert.Empty(Seen(grid));
        // Travel had already claimed the destination for the unit, so removal must free that cell
        // too.
        Assert.Null(grid.GetCell(13, 6).Unit);
    }

    [Fact]
    public void ANewTravelDuringAWalkKeepsTheVisionBalanced()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 90f);
        unit.Travel(Path((3, 6), (4, 6), (5, 6), (6, 6)));
        Engine.RunFrames(20);
        HexCell entering = unit.VisionCell!;
        bool arrived = false;
        // The new path starts at (6, 6), the unit's Location since the first Travel, although its
        // body is still on the way there.
        unit.Travel(Path((6, 6), (6, 7), (6, 8)), () => arrived = true);
        // The vision stays with the cell being entered when the walk broke off, and it must be
        // released from there later.
        Assert.Same(entering, unit.VisionCell);
        for (int frame = 0; frame < 300 && !arrived; frame++) Settle();
        Assert.True(arrived);
        AssertVisionFrom(grid.GetCell(6, 8));
        Assert.Null(grid.GetCell(6, 6).Unit);
    }

    [Fact]
    public void DeactivatingMidWalkLeavesTheUnitAndItsVisionAtTheDestination()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 90f);
        unit.Travel(Path((3, 6), (4, 6), (5, 6), (6, 6)));
        Engine.RunFrames(20);
        unit.SceneObject.SetActive(false);
        Engine.RunFrames(100);
        unit.SceneObject.SetActive(true);
        Assert.Equal(grid.GetCell(6, 6).Position, unit.Transform.LocalPosition);
        AssertVisionFrom(grid.GetCell(6, 6));
        // Runs on for a second to show that the interrupted walk does not resume and shift the
        // vision again.
        Engine.RunFrames(60);
        AssertVisionFrom(grid.GetCell(6, 6));
    }

    [Fact]
    public void GridVisibilityResetReappliesTheVisionOfWalkingUnits()
    {
        HexUnit unit = AddUnit(grid, grid.GetCell(3, 6), 90f);
        bool arrived = false;
        unit.Travel(Path((3, 6), (4, 6), (5, 6), (6, 6)), () => arrived = true);
        Engine.RunFrames(20);
        // This cell is more than three steps from the walk, so it alters no expected view and
        // serves only to trigger the reset.
        grid.GetCell(15, 12).Elevation = 1; // a view elevation change: full reset in the late phase
        Settle();
        // The reset must count the unit from VisionCell; using Location would show the
        // destination's view too early and unbalance the later release.
        AssertVisionFrom(unit.VisionCell!);
        for (int frame = 0; frame < 300 && !arrived; frame++) Settle();
        AssertVisionFrom(grid.GetCell(6, 6));
    }
}
