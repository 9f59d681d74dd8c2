using System.Diagnostics;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// Every map operation at 40×30 and at 320×240 (64 times the cells) on one grid, three
/// regenerations each: µs per cell of generating (which creates the map), of building its chunks
/// over frames, of saving, loading and hiding and showing it, and the ratio of the large map's
/// per-cell cost to the small one's (goal: at most 1.2×, first and third regeneration alike).
/// Also the longest frame while the map builds (goal: under 100 ms) and the garbage collector's
/// share of generation (goal: under 10%).
/// </summary>
public sealed class MapScaleBench : IBenchmark
{
    private const int Seed = 20240611;
    private static readonly (int X, int Z)[] Sizes = { (40, 30), (320, 240) };
    private const int Regenerations = 3;

    public string Name => "map-scale";
    public string Summary => "µs per cell of generate, build, save, load, hide/show at 40×30 vs 320×240 (1st and 3rd regeneration), longest build frame, GC share";

    private sealed record Round(double Generate, double GeneratePause, double Build, double LongestFrame, int BuildFrames,
        double Save, double Load, double LoadBuild, double ShowHide, int Displays, int Colliders);

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        if (args.Contains("extreme"))
        {
            int at = Array.IndexOf(args, "extreme");
            RunExtreme(at + 1 < args.Length && int.TryParse(args[at + 1], out int side) ? side : 200);
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "orrin-map-scale-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var engine = GameEngine.CreateHeadless();
        try
        {
            var obj = new SceneObject("Hex Grid");
            obj.SetActive(false);
            var grid = obj.AddComponent<HexGrid>();
            grid.cellCountX = 5;
            grid.cellCountZ = 5;
            obj.SetActive(true);
            var generator = obj.CreateChild("Map Generator").AddComponent<HexMapGenerator>();
            generator.grid = grid;
            generator.useFixedSeed = true;
            generator.seed = Seed;
            engine.RunFrame();
            // Compiled code first: the small map's figures would otherwise carry the JIT.
            Measure(engine, grid, generator, Sizes[0].X, Sizes[0].Z, Path.Combine(folder, "map.map"));

            var results = new Round[Sizes.Length][];
            for (int s = 0; s < Sizes.Length; s++)
            {
                results[s] = new Round[Regenerations];
                for (int r = 0; r < Regenerations; r++)
                    results[s][r] = Measure(engine, grid, generator, Sizes[s].X, Sizes[s].Z, Path.Combine(folder, "map.map"));
            }
            Report(results);
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(folder, true);
        }
    }

    private static Round Measure(GameEngine engine, HexGrid grid, HexMapGenerator generator, int x, int z, string file)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TimeSpan pauses = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        generator.GenerateMap(x, z, false);
        double generate = sw.Elapsed.TotalMilliseconds;
        double generatePause = (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds;
        // As the map scenes show it: cell labels off.
        grid.ShowUI(false);

        var (build, longest, frames) = BuildOverFrames(engine, grid);

        sw.Restart();
        HexMapFile.Save(grid, file);
        double save = sw.Elapsed.TotalMilliseconds;

        // Loading onto a grid of another size replaces every cell, as a save from another player does.
        grid.CreateMap(5, 5, false);
        engine.RunFrame();
        sw.Restart();
        HexMapFile.Load(grid, file);
        double load = sw.Elapsed.TotalMilliseconds;
        grid.ShowUI(false);
        var (loadBuild, loadLongest, _) = BuildOverFrames(engine, grid);

        sw.Restart();
        grid.SceneObject.SetActive(false);
        grid.SceneObject.SetActive(true);
        double showHide = sw.Elapsed.TotalMilliseconds;
        engine.RunFrame();

        return new Round(generate, generatePause, build, Math.Max(longest, loadLongest), frames, save, load, loadBuild, showHide,
            RenderWorld.For(engine).Displays.Count, PhysicsWorld.For(engine).Colliders.Count);
    }

    /// <summary>
    /// A map file (200 × 200 unless given) in which every cell has a river, roads on every edge, the most urban,
    /// farm and plant features, a special feature or a wall: loaded, built over frames, then drawn
    /// idle. Peak memory, load time, longest frame and frames to build.
    /// </summary>
    private static void RunExtreme(int side)
    {
        string file = Path.Combine(Path.GetTempPath(), $"orrin-extreme-{Environment.ProcessId}.map");
        WriteExtremeMap(file, side);
        var engine = GameEngine.CreateHeadless();
        try
        {
            var obj = new SceneObject("Hex Grid");
            obj.SetActive(false);
            var grid = obj.AddComponent<HexGrid>();
            grid.cellCountX = 5;
            grid.cellCountZ = 5;
            obj.SetActive(true);
            engine.RunFrame();
            var sw = Stopwatch.StartNew();
            HexMapFile.Load(grid, file);
            double load = sw.Elapsed.TotalMilliseconds;
            grid.ShowUI(false);
            var (build, longest, frames) = BuildOverFrames(engine, grid);
            sw.Restart();
            const int idleFrames = 20;
            engine.RunFrames(idleFrames);
            double idle = sw.Elapsed.TotalMilliseconds / idleFrames;
            using var process = Process.GetCurrentProcess();
            Console.WriteLine($"extreme {side}×{side} (every cell river, roads, features, walls): load {load:F0} ms, built in {frames} frames ({build:F0} ms), " +
                $"longest frame {longest:F1} ms, idle frame {idle:F2} ms, {RenderWorld.For(engine).Displays.Count} displays, " +
                $"managed heap {GC.GetTotalMemory(true) >> 20} MiB, peak working set {process.PeakWorkingSet64 >> 20} MiB");
        }
        finally
        {
            engine.Shutdown();
            File.Delete(file);
        }
    }

    private static void WriteExtremeMap(string path, int side)
    {
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(HexMapFile.mapFileVersion);
        writer.Write(side);
        writer.Write(side);
        writer.Write(false);
        for (int z = 0; z < side; z++)
        for (int x = 0; x < side; x++)
        {
            int roads = 0;
            for (var d = HexDirection.NE; d <= HexDirection.NW; d++)
                if (HexMapData.HasNeighbor(x, z, d, side, side, false)) roads |= 1 << (int)d;
            writer.Write((byte)(x % 5));                     // terrain
            writer.Write((byte)(127 + 1 + (x + z) % 3));     // elevation 1 to 3: slopes everywhere
            writer.Write((byte)0);                           // water level
            writer.Write((byte)3);                           // urban
            writer.Write((byte)3);                           // farm
            writer.Write((byte)3);                           // plant
            writer.Write((byte)((x + z) % 7 == 0 ? 1 : 0));  // special
            writer.Write((x + z) % 2 == 0);                  // walled: walls on every other edge
            writer.Write((byte)(x > 0 ? 128 + (int)HexDirection.W : 0));
            writer.Write((byte)(x < side - 1 ? 128 + (int)HexDirection.E : 0));
            writer.Write((byte)roads);
            writer.Write(true);
        }
        writer.Write(0);
    }

    /// <summary>Frames until every chunk is built: the total time, the longest frame and the frame count.</summary>
    private static (double Total, double Longest, int Frames) BuildOverFrames(GameEngine engine, HexGrid grid)
    {
        double total = 0, longest = 0;
        int frames = 0;
        do
        {
            var sw = Stopwatch.StartNew();
            engine.RunFrame();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            longest = Math.Max(longest, ms);
            frames++;
        } while (grid.DirtyChunkCount > 0);
        return (total, longest, frames);
    }

    private static void Report(Round[][] results)
    {
        double Cells(int s) => Sizes[s].X * (double)Sizes[s].Z;
        var operations = new (string Name, Func<Round, double> Ms)[]
        {
            ("generate", r => r.Generate), ("build", r => r.Build), ("save", r => r.Save),
            ("load", r => r.Load), ("load build", r => r.LoadBuild), ("hide+show", r => r.ShowHide),
        };
        Console.WriteLine($"{"operation",-11} {"regen",5} {"40×30 µs/cell",14} {"320×240 µs/cell",16} {"ratio",7}");
        foreach (var (name, ms) in operations)
        foreach (int r in new[] { 0, Regenerations - 1 })
        {
            double small = ms(results[0][r]) * 1000 / Cells(0), large = ms(results[1][r]) * 1000 / Cells(1);
            Console.WriteLine($"{name,-11} {r + 1,5} {small,14:F2} {large,16:F2} {large / small,6:F2}×");
        }
        for (int s = 0; s < Sizes.Length; s++)
        for (int r = 0; r < Regenerations; r++)
        {
            Round round = results[s][r];
            Console.WriteLine($"{Sizes[s].X}×{Sizes[s].Z} regeneration {r + 1}: generate {round.Generate:F0} ms (GC pauses {round.GeneratePause:F0} ms, " +
                $"{100 * round.GeneratePause / round.Generate:F1}%), built in {round.BuildFrames} frames, longest frame {round.LongestFrame:F1} ms, " +
                $"{round.Displays} displays and {round.Colliders} colliders registered");
        }
        Console.WriteLine("goals: ratio ≤ 1.20×; longest frame < 100 ms; GC pauses < 10% of generation; the same registry counts after every regeneration");
    }
}
