/*
 * Rebuilds every chunk of three growing maps by calling Triangulate directly, and prints time,
 * mesh sizes and allocation per chunk. Each map gets its own engine and goes through a cold pass,
 * counts, a warm best time and two allocation passes, the last after its feature templates are
 * removed. Frames are run between the passes because replaced feature containers are only released
 * at frame end. BuildMap also supplies the map for the drawn-frame benchmark, so a change to it
 * shifts that benchmark's figures too.
 */
using System.Diagnostics;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// Full chunk triangulation of 40 × 30, 80 × 60 and 160 × 120 maps with hills, lakes, rivers,
/// roads, walls and features: time per chunk (the smallest map is the baseline, so the ratios show
/// whether the cost stays linear) and managed bytes allocated per chunk rebuild, with and without
/// the feature objects.
/// </summary>
public sealed class HexMeshBench : IBenchmark
{
    public string Name => "hexmesh";
    public string Summary => "chunk triangulation time and allocation per chunk on 40×30, 80×60 and 160×120 maps";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        double baselinePerChunk = 0;
        // The 40×30 map has to stay first: its warm time fills baselinePerChunk, where 0 means not
        // set yet, and the later ratios divide by it.
        foreach (var (x, z) in new[] { (40, 30), (80, 60), (160, 120) })
        {
            var engine = GameEngine.CreateHeadless();
            try
            {
                HexGrid grid = BuildMap(x, z, seed: 20240611);
                var chunks = grid.Chunks;

                // Only the first map's cold pass can include compiling the triangulation code; the
                // later maps find it already run.
                var cold = Stopwatch.StartNew();
                RebuildAll(chunks);
                double coldPerChunk = cold.Elapsed.TotalMilliseconds / chunks.Count;
                engine.RunFrame();

                RebuildAll(chunks);
                long triangles = chunks.Sum(c => Meshes(c).Sum(m => (long)m.Mesh.TriangleCount));
                long vertices = chunks.Sum(c => Meshes(c).Sum(m => (long)m.Mesh.VertexCount));
                int objects = chunks.Sum(c => c.features.Container!.ChildCount);
                engine.RunFrame();

                double warmPerChunk = BestPerChunk(engine, chunks);
                if (baselinePerChunk == 0) baselinePerChunk = warmPerChunk;

                double bytesWithFeatures = BytesPerChunk(engine, chunks);
                // This strips the map's chunks for good, so it comes after the counts, the warm
                // timing and the allocation pass that need the features.
                foreach (HexGridChunk chunk in chunks) DropFeatureTemplates(chunk.features);
                double bytesWithoutFeatures = BytesPerChunk(engine, chunks);

                Console.WriteLine(
                    $"map {x}×{z} ({chunks.Count} chunks): first pass {coldPerChunk:F3} ms/chunk, warm {warmPerChunk:F3} ms/chunk " +
                    $"({warmPerChunk / baselinePerChunk:F2}× the 40×30 per-chunk time), full map {warmPerChunk * chunks.Count:F1} ms");
                Console.WriteLine(
                    $"    per chunk: {triangles / (double)chunks.Count:F0} triangles, {vertices / (double)chunks.Count:F0} vertices, " +
                    $"{objects / (double)chunks.Count:F1} feature objects");
                Console.WriteLine(
                    $"    allocated per chunk rebuild: {bytesWithFeatures:F0} bytes with feature objects, " +
                    $"{bytesWithoutFeatures:F0} bytes with no templates (the fresh features container only)");
            }
            finally
            {
                engine.Shutdown();
            }
        }
    }

    private static void RebuildAll(IReadOnlyList<HexGridChunk> chunks)
    {
        for (int i = 0; i < chunks.Count; i++) chunks[i].Triangulate();
    }

    private static double BestPerChunk(GameEngine engine, IReadOnlyList<HexGridChunk> chunks)
    {
        double best = double.MaxValue;
        // Enough rounds for the runtime to finish optimising the code, then the best one.
        var total = Stopwatch.StartNew();
        // The loop goes on until both limits are met, at least 7 rounds and at least 3 seconds.
        // Rounds of 100 ms would give about 30. The frame at the end of each round counts towards
        // the 3 seconds but not towards the round's time.
        for (int round = 0; round < 7 || total.Elapsed.TotalSeconds < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            RebuildAll(chunks);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / chunks.Count);
            engine.RunFrame(); // the replaced feature containers go at frame end
        }
        return best;
    }

    private static double BytesPerChunk(GameEngine engine, IReadOnlyList<HexGridChunk> chunks)
    {
        // An uncounted rebuild and a frame come first, so the counted one replaces chunks built
        // under the same templates and does not pay for first-time buffer growth.
        RebuildAll(chunks);
        engine.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        RebuildAll(chunks);
        // The difference is taken before the frame runs, so it holds only what the calling thread
        // allocated in the rebuild.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.RunFrame();
        return bytes / (double)chunks.Count;
    }

    private static void DropFeatureTemplates(HexFeatureManager features)
    {
        features.urbanCollections = features.farmCollections = features.plantCollections = Array.Empty<HexFeatureCollection>();
        features.special = Array.Empty<Transform?>();
        features.wallTower = null;
        features.bridge = null;
    }

    /// <summary>Hills and valleys, lakes in the hollows, rivers running down to them, roads, walled towns and features.</summary>
    internal static HexGrid BuildMap(int x, int z, int seed)
    {
        var obj = new SceneObject("Hex Grid");
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = x;
        grid.cellCountZ = z;
        grid.seed = seed;
        obj.SetActive(true);

        // One generator feeds all three loops, so the map depends on the exact order of draws.
        // Adding, removing or moving a single Next call changes everything after it, and results
        // no longer compare with earlier runs.
        var random = new Random(seed);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // Cells are numbered row by row: on a map 40 wide, index 85 is column 5 of row 2.
            int cx = i % x, cz = i / x;
            // The sum lies between about -1.6 and 6.4 (2.4 ± 1.8 ± 1.5 ± 0.7), so the clamp to
            // 0..6 mainly catches deep hollows.
            double height = 2.4 + 1.8 * Math.Sin(cx * 0.21) + 1.5 * Math.Cos(cz * 0.17 + cx * 0.05) + random.NextDouble() * 1.4 - 0.7;
            cell.Elevation = Math.Clamp((int)Math.Round(height), 0, 6);
            // Elevations 0 and 1 get water level 2, which puts these cells under water and rules
            // them out as river sources below.
            if (cell.Elevation <= 1) cell.WaterLevel = 2;
            cell.TerrainTypeIndex = random.Next(5);
            cell.UrbanLevel = random.Next(4);
            cell.FarmLevel = random.Next(4);
            cell.PlantLevel = random.Next(4);
            if (random.Next(12) == 0) cell.Walled = true;
        }
        // Rivers need a second loop because they compare neighbours, whose elevations must all be
        // set first.
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // An underwater cell short-circuits and draws no random number; about one in six of
            // the others starts a river.
            if (cell.IsUnderwater || random.Next(6) != 0) continue;
            // A river runs to the lowest neighbour; the setters refuse the ones that would climb.
            HexDirection lowest = HexDirection.NE;
            int lowestElevation = int.MaxValue;
            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? n = cell.GetNeighbor(d);
                // The strict comparison keeps the first direction on a tie. If no neighbour
                // qualifies, the direction stays NE and the setter decides.
                if (n is not null && n.Elevation < lowestElevation && !n.HasIncomingRiver)
                {
                    lowest = d;
                    lowestElevation = n.Elevation;
                }
            }
            if (!cell.HasOutgoingRiver) cell.SetOutgoingRiver(lowest);
        }
        // Roads and special features come after the rivers, so the HasRiver test below sees the
        // finished river layout.
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // i / x is the row, so rows 2, 8, 14 and so on ask for a road to the east from each
            // cell.
            if (i / x % 6 == 2) cell.AddRoad(HexDirection.E);
            if (random.Next(5) == 0) cell.AddRoad((HexDirection)random.Next(6));
            // About one cell in 150 is picked, and if it has no river it gets a special index from
            // 1 to 3.
            if (random.Next(150) == 0 && !cell.HasRiver) cell.SpecialIndex = 1 + random.Next(3);
        }
        return grid;
    }

    /// <summary>
    /// Feature objects are not in this list, so the triangle and vertex totals built on it leave
    /// them out; Run counts them separately.
    /// </summary>
    private static HexMesh[] Meshes(HexGridChunk c) =>
        new[] { c.terrain, c.rivers, c.roads, c.water, c.waterShore, c.estuaries, c.features.walls };
}
