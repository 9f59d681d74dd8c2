using System.Diagnostics;
using Orrin.Engine;

namespace Orrin.Bench;

/// <summary>
/// The scripts' native budget: what its bookkeeping costs calls from scripts (native calls, list
/// growth, scene objects made), each against the same script in an environment with no engine
/// (no budget), interleaved, best of the rounds; then the hostile probes at the default limits,
/// each in an engine of its own: where it is refused, how long that took and the memory it reached.
/// </summary>
public sealed class NativeBudgetBench : IBenchmark
{
    public string Name => "native-budget";
    public string Summary => "cost of the scripts' native budget on calls, lists, objects; hostile probes at the defaults";

    private const string Calls = "local M = CS.System.MathF local s = 0 for i = 1, 300000 do s = s + M.Abs(-i) end return s";
    private const string Lists = "local l = CS.System.Collections.Generic.List_Int32() for i = 1, 300000 do l:Add(i) end return l.Count";
    private const string Objects = "local E = CS.Orrin.Engine for i = 1, 20000 do E.SceneObject('o') end";

    private static readonly (string Name, string Script)[] Probes =
    {
        ("TextAsset of a 256 MiB string x10", "local s = ('x'):rep(256 * 1024 * 1024) held = {} for i = 1, 10 do held[i] = CS.Orrin.Engine.Content.TextAsset(s, 't') end"),
        ("Texture2D(16384, 16384) x7", "held = {} for i = 1, 7 do held[i] = CS.Orrin.Engine.Texture2D(16384, 16384, 't') end"),
        ("Texture2D(65536, 65537)", "held = CS.Orrin.Engine.Texture2D(65536, 65537, 't')"),
        ("List_Int32(5e8) x6", "held = {} for i = 1, 6 do held[i] = CS.System.Collections.Generic.List_Int32(500000000) end"),
        ("1.2 M scene objects", "local E = CS.Orrin.Engine for i = 1, 1200000 do E.SceneObject('object ' .. i) end"),
        ("5 M tweens", "local E = CS.Orrin.Engine local o = E.SceneObject('o') local v = CS.System.Numerics.Vector3(1, 0, 0) for i = 1, 5000000 do E.TweenExtensions.DOMove(o.Transform, v, 1) end"),
    };

    public void Run(string[] args)
    {
        int rounds = 11;
        bool probes = !args.Contains("--no-probes");
        foreach (var (name, script) in new[] { ("300k native calls", Calls), ("300k list adds", Lists), ("20k scene objects", Objects) })
        {
            double without = double.MaxValue, with = double.MaxValue;
            for (int r = 0; r <= rounds; r++) // round 0 warms up
            {
                // Taking turns at going first, so neither gains from the order.
                double a, b;
                if (r % 2 == 0) { a = TimeIn(budgeted: false, script); b = TimeIn(budgeted: true, script); }
                else { b = TimeIn(budgeted: true, script); a = TimeIn(budgeted: false, script); }
                if (r == 0) continue;
                without = Math.Min(without, a);
                with = Math.Min(with, b);
            }
            Console.WriteLine($"{name,-20} no budget {without * 1000,7:0.0} ms   budgeted {with * 1000,7:0.0} ms   ratio {with / without:0.000}");
        }
        if (!probes) return;
        Console.WriteLine("hostile probes at the default limits:");
        foreach (var (name, script) in Probes)
        {
            long before = GC.GetTotalMemory(forceFullCollection: true);
            using var engine = Engine.Engine.CreateHeadless();
            using var env = new LuaEnv(2L << 30, TimeSpan.FromSeconds(60));
            var sw = Stopwatch.StartNew();
            string outcome;
            try
            {
                env.DoString(script, "=probe");
                outcome = "made everything";
            }
            catch (LuaScriptException ex) { outcome = ex.Message.Split('\n')[0]; }
            double seconds = sw.Elapsed.TotalSeconds;
            // What the scripts still hold once refused: everything they made stays theirs.
            long held = GC.GetTotalMemory(forceFullCollection: true) - before;
            engine.RunFrame(); // the first frame starts what was made
            sw.Restart();
            engine.RunFrame();
            double frame = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {name}: refused after {seconds:0.00} s; held then: {held >> 20} MiB managed + {env.HeapBytes >> 20} MiB Lua heap; a frame then takes {frame:0.0} ms\n    {outcome}");
            engine.Shutdown();
        }
        Console.WriteLine($"peak working set of the whole run: {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
    }

    private static double TimeIn(bool budgeted, string script)
    {
        // An environment made while no engine is current has no budget: the same calls, unbudgeted.
        Engine.Engine? engine = budgeted ? Engine.Engine.CreateHeadless() : null;
        using var env = new LuaEnv(1L << 30, TimeSpan.Zero);
        engine ??= Engine.Engine.CreateHeadless();
        using var _ = engine;
        var sw = Stopwatch.StartNew();
        env.DoString(script, "bench");
        return sw.Elapsed.TotalSeconds;
    }
}
