/*
 * Generates a seeded map in a headless engine and prints timings for its overview picture and for
 * idle frames. Run first times idle frames with no overview, then creates and activates one, times
 * its first Redraw and the image tool's first render, and alternates the two for the warm rounds.
 * Idle frames are timed again only at the end, because the overview stays active from its creation
 * on. IdleFrameMs and Median reduce the samples to single figures, and the engine and the
 * temporary PNG are cleaned up even if a step throws.
 */
using System.Diagnostics;
using Orrin.DevTools.Maps;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// The overview of a generated 80 × 60 map: drawing its picture (first time and warm, with the
/// bytes it allocates) against the map image tool drawing the same map top-down at the same cell
/// size in the same run (SkiaSharp, anti-aliased, PNG written); and an idle frame with the
/// overview watching the map against the same frame without it.
/// </summary>
public sealed class HexOverviewBench : IBenchmark
{
    private const int MapX = 80, MapZ = 60, Rounds = 15;

    public string Name => "overview";
    public string Summary => "the 80×60 map's overview picture (first and warm) vs the map image tool's top-down render; an idle frame with the overview vs without";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
        var engine = GameEngine.CreateHeadless();
        string png = Path.Combine(Path.GetTempPath(), "orrin-bench-overview-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            var grid = HexMapFactory.CreateMap(MapX, MapZ);
            var generator = HexMapFactory.CreateGenerator(grid);
            // With the seed fixed, each run generates from the same input, so figures from
            // different runs can be compared.
            generator.useFixedSeed = true;
            generator.seed = 5;
            generator.GenerateMap(MapX, MapZ, false);
            ShaderGlobals.EnableKeyword(HexMapMaterials.EditModeKeyword);
            engine.RunFrame();
            // Has to be taken before CreateOverview below, or there would be no frame time without
            // the overview to divide by.
            double idleWithout = IdleFrameMs(engine);

            var overview = HexMapFactory.CreateOverview(grid);
            overview.SceneObject.SetActive(true);
            var first = Stopwatch.StartNew();
            overview.Redraw();
            double firstMs = first.Elapsed.TotalMilliseconds;
            var texture = overview.Texture!;
            // Texture width over world width gives pixels per world unit, and times the inner
            // diameter that is the pixels across one cell. It is rounded because Render takes a
            // whole number, and the tool then draws at the overview's scale.
            int cellSize = (int)Math.Round(texture.Width / HexMapTopDown.WorldWidth(MapX) * HexMetrics.innerDiameter);
            var toolFirst = Stopwatch.StartNew();
            MapImageRenderer.Render(grid, cellSize, png);
            double toolFirstMs = toolFirst.Elapsed.TotalMilliseconds;

            var warm = new List<double>();
            var tool = new List<double>();
            long allocated = 0;
            for (int i = 0; i < Rounds; i++)
            {
                // Read before the draw and again before the tool renders, so the tool's
                // allocations stay out of the sum.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.StartNew();
                overview.Redraw();
                warm.Add(t.Elapsed.TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                t.Restart();
                MapImageRenderer.Render(grid, cellSize, png);
                tool.Add(t.Elapsed.TotalMilliseconds);
            }
            engine.RunFrame();
            double idleWith = IdleFrameMs(engine);

            Console.WriteLine($"overview picture {texture.Width}×{texture.Height} ({cellSize} px a cell) of an {MapX}×{MapZ} map");
            Console.WriteLine($"  first draw {firstMs:F2} ms; map image tool first {toolFirstMs:F2} ms; ratio {firstMs / toolFirstMs:F3}");
            Console.WriteLine($"  warm draw median {Median(warm):F2} ms; map image tool median {Median(tool):F2} ms; ratio {Median(warm) / Median(tool):F3}");
            Console.WriteLine($"  allocated per warm draw {allocated / Rounds} bytes");
            Console.WriteLine($"  idle frame with the overview {idleWith:F3} ms, without {idleWithout:F3} ms; ratio {idleWith / idleWithout:F3}");
        }
        finally
        {
            engine.Shutdown();
            if (File.Exists(png)) File.Delete(png);
        }
    }

    /// <summary>
    /// Runs 30 untimed frames to settle, then takes the median of 200 single frames, so a few slow
    /// frames hardly move the result.
    /// </summary>
    private static double IdleFrameMs(GameEngine engine)
    {
        for (int i = 0; i < 30; i++) engine.RunFrame();
        var times = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var t = Stopwatch.StartNew();
            engine.RunFrame();
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    /// <summary>
    /// Takes the element at Count / 2: the exact middle for 15 rounds (index 7), the upper of the
    /// two middle values for 200 frames (index 100). The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
