/*
 * Measures frame time and allocation for three setups: an empty scene, many Lua component hosts,
 * and one host whose Lua loop makes the same calls. Each setup is a callback that Measure runs in
 * its own engine and LuaEnv before warming up and timing frames. Run subtracts the empty frame
 * from the other two, so what remains is the cost of the updates, and then prints their ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Orrin.Engine;

namespace Orrin.Bench;

/// <summary>
/// What forwarding engine calls to scripts costs: 1,000 LuaComponent hosts, each forwarding
/// "update" once a frame, against the same 1,000 calls made by one Lua loop (itself called once a
/// frame), and the bytes the forwarding allocates per frame.
/// </summary>
public sealed class LuaForwardingBench : IBenchmark
{
    public string Name => "lua-forwarding";
    public string Summary => "1,000 LuaComponent updates per frame vs the same calls from one Lua loop; bytes/frame";

    private const int Hosts = 1000;

    private const string Unit = """
        Unit = {}
        Unit.__index = Unit
        function Unit.new() return setmetatable({ n = 0 }, Unit) end
        function Unit:ctor() return true end
        function Unit:update() self.n = self.n + 1 end
        """;

    public void Run(string[] args)
    {
        int frames = 2000;
        // Stops one short of the end, so a trailing --frames without a value is ignored. If the
        // flag is repeated, the last one wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var empty = Measure("empty frame", frames, (_, _) => { });
        var hosts = Measure($"{Hosts:N0} hosts", frames, (env, _) =>
        {
            env.DoString(Unit);
            // Each host gets its own scene object and its own Unit, so every update changes a
            // separate counter, just as in the loop setup.
            env.DoString($"for i = 1, {Hosts} do CS.Orrin.LuaComponent.Add(CS.Orrin.Engine.SceneObject('u' .. i), Unit.new()) end");
        });
        var loop = Measure($"one Lua loop", frames, (env, _) =>
        {
            env.DoString(Unit);
            // With two dollar signs only double braces are filled in, so single braces stay Lua
            // tables. The Loop table itself is handed to the component, and its update is the one
            // call forwarded per frame.
            env.DoString($$"""
                Loop = { units = {} }
                for i = 1, {{Hosts}} do Loop.units[i] = Unit.new() end
                function Loop:ctor() return true end
                function Loop:update() local u = self.units for i = 1, #u do u[i]:update() end end
                CS.Orrin.LuaComponent.Add(CS.Orrin.Engine.SceneObject('loop'), Loop)
                """);
        });

        double forwardUs = hosts.UsPerFrame - empty.UsPerFrame;
        double loopUs = loop.UsPerFrame - empty.UsPerFrame;
        Console.WriteLine();
        // Microseconds times 1000 over the host count gives nanoseconds per call: 50 µs for 1,000
        // hosts is 50 ns each.
        Console.WriteLine($"forwarding {Hosts:N0} updates: {forwardUs:0.0} µs/frame ({forwardUs * 1000 / Hosts:0} ns per host call)");
        Console.WriteLine($"same calls from one Lua loop: {loopUs:0.0} µs/frame ({loopUs * 1000 / Hosts:0} ns per call)");
        Console.WriteLine($"ratio forwarding / Lua loop: {forwardUs / loopUs:0.00}");
        // Clamped at zero, because small differences between the runs could otherwise print a
        // negative count.
        Console.WriteLine($"bytes allocated per frame by the forwarding: {Math.Max(0, hosts.BytesPerFrame - empty.BytesPerFrame):0.#} (hosts {hosts.BytesPerFrame:0.#}, empty frame {empty.BytesPerFrame:0.#})");
    }

    /// <summary>
    /// Returns the fastest of three timed runs and the bytes per frame of the last one. Build runs
    /// once, before the warm-up, so creating the objects is not timed.
    /// </summary>
    internal static (double UsPerFrame, double BytesPerFrame) Measure(string label, int frames, Action<LuaEnv, Orrin.Engine.Engine> build)
    {
        var engine = Orrin.Engine.Engine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        var env = new LuaEnv();
        try
        {
            build(env, engine);
            engine.RunFrames(200); // start calls, JIT
            // Clears what setup and warm-up left behind in both the Lua and the .NET heap, so that
            // it is not collected during the timed frames.
            env.FullGc();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Best of three runs: the least disturbed by the machine.
            double best = double.MaxValue;
            long allocated = 0;
            for (int run = 0; run < 3; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                engine.RunFrames(frames);
                sw.Stop();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Milliseconds times 1000 over frames: 100 ms for 2000 frames is 50 µs a frame.
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            }
            double perFrame = allocated / (double)frames;
            Console.WriteLine($"{label,-16} {best,10:0.0} µs/frame {perFrame,10:0.#} bytes/frame");
            return (best, perFrame);
        }
        finally
        {
            // The engine stops first, while the Lua state that its components refer to still
            // exists.
            engine.Shutdown();
            env.Dispose();
        }
    }
}
