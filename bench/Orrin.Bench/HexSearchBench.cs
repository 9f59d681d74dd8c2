/*
 * Builds a seeded hex map, picks random pairs of cells, and checks the grid's path search against
 * TextbookAStar before timing either. Run first compares costs for each pair, then counts settled
 * cells in a separate pass, and only then measures speed and allocation. Compare alternates the
 * two searches through Measure, while Rate times visibility queries, which have no baseline.
 * BytesPer reads the thread's allocation counter around a second, warmed-up batch. All of these
 * take a batch that goes through the whole list once, so figures are divided by the number of
 * pairs or viewers.
 */
using System.Diagnostics;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// Path search and visibility on an 80 × 60 map with varied terrain, against a textbook A* (the
/// standard priority queue and a dictionary of visited cells) run on the same pairs.
/// </summary>
public sealed class HexSearchBench : IBenchmark
{
    public string Name => "hexsearch";
    public string Summary => "path searches and visible-cell queries per second on an 80×60 map, against a PriorityQueue A*";

    public void Run(string[] args)
    {
        // A first argument that is missing, not a number, or not above zero falls back to 2000
        // pairs.
        int pairCount = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 2000;
        var engine = GameEngine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        try
        {
            var grid = BuildMap(80, 60, seed: 20240611);
            var unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
            // The unit stands on the map while paths are searched for it. PickPairs skips cells
            // that hold a unit, so its cell is not used as an endpoint.
            grid.AddUnit(unit, grid.GetCell(1, 1), 0f);
            var pairs = PickPairs(grid, unit, pairCount, new Random(42));
            var baseline = new TextbookAStar();

            int mismatches = 0, reachable = 0;
            foreach (var (from, to) in pairs)
            {
                // Search leaves the path cost in the target cell's Distance, which is read below
                // before another search can change it.
                bool found = grid.Search(from, to, unit);
                int expected = baseline.Search(from, to, unit);
                if (found) reachable++;
                // The comparison binds tighter than the inequality, so this reads found !=
                // (expected >= 0). A pair counts as a mismatch when only one search finds a path,
                // or when both do at different costs: found with Distance 34 against an expected
                // 31 counts, not found against -1 does not.
                if (found != expected >= 0 || (found && to.Distance != expected)) mismatches++;
            }
            long settled = 0;
            foreach (var (f, t) in pairs)
            {
                // The search marks live on the cells, so they are counted straight after each
                // search. Walking all the cells is slow, which is why this pass is kept apart from
                // the timed ones.
                grid.Search(f, t, unit);
                for (int i = 0; i < grid.CellCount; i++)
                    if (grid.GetCell(i).SearchPhase == grid.SearchFrontierPhase + 1) settled++;
            }
            Console.WriteLine($"map 80×60, {pairs.Count} pairs, {reachable} reachable, {mismatches} cost mismatches against the baseline, {settled / pairs.Count} cells settled per search");

            // Both batches run the same pairs with the same unit in the same order, so the ratio
            // compares only the searches.
            var (ours, theirs, ratio) = Compare(
                () => { foreach (var (f, t) in pairs) grid.Search(f, t, unit); },
                () => { foreach (var (f, t) in pairs) baseline.Search(f, t, unit); },
                pairs.Count);
            Console.WriteLine($"path search:    {ours,12:N0} /s   baseline A*: {theirs,12:N0} /s   ratio {ratio:F2}× (median of rounds run alternately)");

            var viewers = pairs.Select(p => p.From).ToArray();
            double visible = Rate(() =>
            {
                // Each result list goes back to the pool, so that later queries can reuse it
                // rather than allocate.
                foreach (var cell in viewers) ListPool<HexCell>.Add(grid.GetVisibleCells(cell, unit.VisionRange));
            }, viewers.Length);
            Console.WriteLine($"visible cells:  {visible,12:N0} /s   (range {unit.VisionRange} plus view elevation)");

            Console.WriteLine($"allocated per search:        {BytesPer(() => { foreach (var (f, t) in pairs) grid.Search(f, t, unit); }, pairs.Count):F2} bytes");
            Console.WriteLine($"allocated per FindPath + GetPath + ClearPath: {BytesPer(() =>
            {
                foreach (var (f, t) in pairs)
                {
                    grid.FindPath(f, t, unit);
                    var path = grid.GetPath();
                    if (path is not null) ListPool<HexCell>.Add(path);
                    grid.ClearPath();
                }
            }, pairs.Count):F2} bytes (labels, highlights and the pooled result list)");
            Console.WriteLine($"allocated per visible query: {BytesPer(() =>
            {
                foreach (var cell in viewers) ListPool<HexCell>.Add(grid.GetVisibleCells(cell, unit.VisionRange));
            }, viewers.Length):F2} bytes");
            Console.WriteLine($"baseline allocated per search: {BytesPer(() => { foreach (var (f, t) in pairs) baseline.Search(f, t, unit); }, pairs.Count):F2} bytes");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Makes the same map for the same seed: every random choice comes from one generator in a
    /// fixed order. Adding, removing or moving a draw changes everything drawn after it, and with
    /// it the figures.
    /// </summary>
    internal static HexGrid BuildMap(int x, int z, int seed)
    {
        var obj = new SceneObject("Hex Grid");
        // The object stays inactive until size and seed are set, so the grid has them when it is
        // activated. The cells are there once SetActive(true) returns, and the loops below rely on
        // that.
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = x;
        grid.cellCountZ = z;
        grid.seed = seed;
        obj.SetActive(true);

        // Rolling hills with lakes in the hollows, some walled towns, forests and roads.
        var random = new Random(seed);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // Cells are numbered row by row: with x = 80, cell 165 is column 5 of row 2.
            int cx = i % x, cz = i / x;
            // The waves and the noise span about -1.4 to 5.8, hence the clamp to 0..5 below. At
            // cell 0 the sine is 0 and the cosine 1, so the height lies between 3.0 and 4.2 and
            // the elevation is 3 or 4.
            double height = 2.2 + 1.6 * Math.Sin(cx * 0.23) + 1.4 * Math.Cos(cz * 0.19 + cx * 0.05) + random.NextDouble() * 1.2 - 0.6;
            cell.Elevation = Math.Clamp((int)Math.Round(height), 0, 5);
            if (cell.Elevation == 0) cell.WaterLevel = 1;
            cell.PlantLevel = random.Next(0, 4);
            cell.FarmLevel = random.Next(0, 3) == 0 ? 1 : 0;
            if (random.Next(40) == 0) cell.Walled = true;
            cell.IsExplored = true;
        }
        // Roads join neighbouring cells, so they wait for a second pass, when each cell has its
        // final elevation and water level.
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // Tries a road eastwards along rows 3, 10, 17 and so on, the rows that leave 3 when
            // divided by 7.
            if (i / x % 7 == 3) cell.AddRoad(HexDirection.E);
            if (random.Next(8) == 0) cell.AddRoad((HexDirection)random.Next(6));
        }
        return grid;
    }

    /// <summary>
    /// Draws both ends independently from explorable, dry, unoccupied cells, so a pair can repeat
    /// or start and end on the same cell. At least one such cell must exist.
    /// </summary>
    private static List<(HexCell From, HexCell To)> PickPairs(HexGrid grid, HexUnit unit, int count, Random random)
    {
        var candidates = Enumerable.Range(0, grid.CellCount).Select(i => grid.GetCell(i))
            .Where(c => c.Explorable && !c.IsUnderwater && !c.Unit).ToArray();
        var pairs = new List<(HexCell, HexCell)>(count);
        while (pairs.Count < count)
            pairs.Add((candidates[random.Next(candidates.Length)], candidates[random.Next(candidates.Length)]));
        return pairs;
    }

    /// <summary>Best rates of two batches and the median of their per-round ratios; rounds alternate so drift hits both.</summary>
    private static (double A, double B, double Ratio) Compare(Action a, Action b, int perBatch)
    {
        // One untimed batch of each, so that first-call costs do not fall into round one.
        a();
        b();
        var ratios = new List<double>();
        double bestA = 0, bestB = 0;
        for (int round = 0; round < 7; round++)
        {
            double rateA = Measure(a, perBatch), rateB = Measure(b, perBatch);
            bestA = Math.Max(bestA, rateA);
            bestB = Math.Max(bestB, rateB);
            // Above 1 means the first action is faster. The best rates may come from different
            // rounds, so their quotient need not equal the median ratio returned.
            ratios.Add(rateA / rateB);
        }
        ratios.Sort();
        return (bestA, bestB, ratios[ratios.Count / 2]);
    }

    /// <summary>
    /// Repeats whole batches until 0.4 seconds have passed, and at least once. Three batches of
    /// 2000 in 0.5 seconds give 12,000 per second.
    /// </summary>
    private static double Measure(Action batch, int perBatch)
    {
        var sw = Stopwatch.StartNew();
        int batches = 0;
        do
        {
            batch();
            batches++;
        } while (sw.Elapsed.TotalSeconds < 0.4);
        return batches * perBatch / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns the best of five rounds of at least 0.6 seconds each, since outside disturbance can
    /// only slow a round down.
    /// </summary>
    private static double Rate(Action batch, int perBatch)
    {
        batch(); // warm up
        double best = 0;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            int batches = 0;
            do
            {
                batch();
                batches++;
            } while (sw.Elapsed.TotalSeconds < 0.6);
            best = Math.Max(best, batches * perBatch / sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// The first batch fills pools and grows buffers, so the second shows the steady cost. Only the
    /// calling thread's allocations are counted.
    /// </summary>
    private static double BytesPer(Action batch, int perBatch)
    {
        batch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        batch();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)perBatch;
    }

    /// <summary>A* as usually written: the standard priority queue (stale entries skipped) and a dictionary per cell.</summary>
    private sealed class TextbookAStar
    {
        /// <summary>
        /// The queue cannot lower an entry's priority, so a cell is queued again whenever a cheaper
        /// way to it turns up.
        /// </summary>
        private readonly PriorityQueue<HexCell, int> frontier = new();
        /// <summary>
        /// Keyed by object identity, in line with the ReferenceEquals test for the target. Both
        /// collections are cleared and reused, so their capacity carries over between searches.
        /// </summary>
        private readonly Dictionary<HexCell, (int Distance, bool Closed)> visited = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Returns the cost of the cheapest path, including movement lost at turn ends, or -1 if
        /// the target cannot be reached. A search from a cell to itself returns 0.
        /// </summary>
        public int Search(HexCell from, HexCell to, HexUnit unit)
        {
            int speed = unit.Speed;
            frontier.Clear();
            visited.Clear();
            visited[from] = (0, false);
            frontier.Enqueue(from, from.coordinates.DistanceTo(to.coordinates));
            while (frontier.TryDequeue(out HexCell? current, out _))
            {
                var (currentDistance, closed) = visited[current];
                // The cell was already settled through a cheaper entry, so this one is stale.
                if (closed) continue;
                visited[current] = (currentDistance, true);
                if (ReferenceEquals(current, to)) return currentDistance;
                // Turns cover distances 1 to speed, speed + 1 to 2 × speed, and so on. At speed
                // 24, distance 24 is still turn 0 and 25 is turn 1. At the start, -1 / 24
                // truncates to 0.
                int currentTurn = (currentDistance - 1) / speed;
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
                {
                    HexCell? neighbor = current.GetNeighbor(d);
                    if (neighbor is null) continue;
                    bool known = visited.TryGetValue(neighbor, out var entry);
                    if (known && entry.Closed) continue;
                    int moveCost = unit.GetMoveCost(current, neighbor, d);
                    // A negative cost means the unit cannot make this move.
                    if (moveCost < 0) continue;
                    int distance = currentDistance + moveCost;
                    int turn = (distance - 1) / speed;
                    // A move that does not fit into the current turn is paid in full from the
                    // start of the next. At speed 24, going from distance 20 with cost 10 gives
                    // 30, which is turn 1, so the distance becomes 24 + 10 = 34 and the 4 unused
                    // points are lost.
                    if (turn > currentTurn) distance = turn * speed + moveCost;
                    if (known && distance >= entry.Distance) continue;
                    visited[neighbor] = (distance, false);
                    // The hex distance is a lower bound on the remaining cost as long as each step
                    // costs at least 1.
                    frontier.Enqueue(neighbor, distance + neighbor.coordinates.DistanceTo(to.coordinates));
                }
            }
            return -1;
        }
    }
}
