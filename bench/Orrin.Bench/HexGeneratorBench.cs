using System.Diagnostics;
using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// Map generation with a fixed seed at three sizes, 256 times apart in cells: the time per cell of
/// each against the smallest shows whether generation stays linear. The whole call (which first
/// builds the empty map of cell objects) and the generator's own work on a freshly built map are
/// timed apart, with the garbage collector's pauses inside the whole call.
/// </summary>
public sealed class HexGeneratorBench : IBenchmark
{
    private const int Seed = 20240611;
    private static readonly (int X, int Z)[] Sizes = { (20, 15), (80, 60), (320, 240) };

    public string Name => "hexgen";
    public string Summary => "fixed-seed map generation at 20×15, 80×60 and 320×240: time per cell against the smallest";

    public void Run(string[] args)
    {
        EngineLog.WriteToConsole = false;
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

            var first = new double[Sizes.Length];
            var whole = new Measurement[Sizes.Length];
            var own = new Measurement[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
            {
                var (x, z) = Sizes[i];
                first[i] = Measure(() => generator.GenerateMap(x, z, false), null, engine).Milliseconds;
                whole[i] = Best(() => generator.GenerateMap(x, z, false), null, x * z, engine);
                own[i] = Best(() =>
                {
                    EngineRandom.InitState(Seed);
                    generator.FillMap();
                }, () => grid.CreateMap(x, z, false), x * z, engine);
            }

            Console.WriteLine($"{"map",-9} {"cells",7} {"first ms",9} {"warm ms",9} {"gc ms",7} {"µs/cell",8} {"ratio",7}   {"generator ms",12} {"µs/cell",8} {"ratio",7}");
            double wholeBase = whole[0].Milliseconds / Cells(0), ownBase = own[0].Milliseconds / Cells(0);
            for (int i = 0; i < Sizes.Length; i++)
            {
                double wholePerCell = whole[i].Milliseconds / Cells(i), ownPerCell = own[i].Milliseconds / Cells(i);
                Console.WriteLine($"{Sizes[i].X + "×" + Sizes[i].Z,-9} {Cells(i),7} {first[i],9:F1} {whole[i].Milliseconds,9:F1} {whole[i].GcPauseMilliseconds,7:F1} " +
                                  $"{wholePerCell * 1000,8:F2} {wholePerCell / wholeBase,6:F2}×   {own[i].Milliseconds,12:F1} {ownPerCell * 1000,8:F2} {ownPerCell / ownBase,6:F2}×");
            }
            Console.WriteLine($"ratio: time per cell against the 20×15 map (goal: at most 1.20× at 320×240, {Cells(2) / Cells(0):N0}× the cells); " +
                              "warm = best of several runs; generator = the terrain stages on an empty map already built");
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private readonly record struct Measurement(double Milliseconds, double GcPauseMilliseconds);

    private static double Cells(int i) => Sizes[i].X * (double)Sizes[i].Z;

    /// <summary>One timed run after an untimed set-up; then, untimed, the frame that tears down replaced maps.</summary>
    private static Measurement Measure(Action action, Action? setUp, GameEngine engine)
    {
        setUp?.Invoke();
        GC.Collect();
        TimeSpan pauses = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        action();
        double elapsed = sw.Elapsed.TotalMilliseconds;
        double gc = (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds;
        engine.RunFrame();
        return new Measurement(elapsed, gc);
    }

    /// <summary>Best of several runs: at least five, more for small maps.</summary>
    private static Measurement Best(Action action, Action? setUp, int cells, GameEngine engine)
    {
        int runs = Math.Max(5, 100_000 / cells);
        Measurement best = new(double.MaxValue, 0);
        for (int i = 0; i < runs; i++)
        {
            Measurement m = Measure(action, setUp, engine);
            if (m.Milliseconds < best.Milliseconds) best = m;
        }
        return best;
    }
}
