using System.Globalization;

namespace Orrin.Bench;

/// <summary>
/// What script timers cost: 1,000 every-timers firing once a frame against 1,000 LuaComponent
/// hosts whose update makes the same Lua call (the forwarding a host does), and the bytes the
/// timers allocate per frame.
/// </summary>
public sealed class LuaTimersBench : IBenchmark
{
    public string Name => "lua-timers";
    public string Summary => "1,000 every-timers firing each frame vs 1,000 LuaComponent updates; bytes/frame";

    private const int Count = 1000;

    private const string Tick = """
        ticks = 0
        function tick() ticks = ticks + 1 end
        """;

    public void Run(string[] args)
    {
        int frames = 2000;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var empty = LuaForwardingBench.Measure("empty frame", frames, (_, _) => { });
        // The headless frame is 1/60 s of game time: an interval a little shorter fires once a frame
        // (and twice in one frame of 61, as the ticks run ahead).
        var timers = LuaForwardingBench.Measure($"{Count:N0} timers", frames, (env, _) =>
        {
            env.DoString(Tick);
            env.DoString($"for i = 1, {Count} do every(1 / 61, function() tick() end) end");
        });
        var hosts = LuaForwardingBench.Measure($"{Count:N0} hosts", frames, (env, _) =>
        {
            env.DoString(Tick);
            env.DoString($"for i = 1, {Count} do CS.Orrin.LuaComponent.Add(CS.Orrin.Engine.SceneObject('u' .. i), {{ ctor = function() return true end, update = function() tick() end }}) end");
        });

        double timerUs = timers.UsPerFrame - empty.UsPerFrame;
        double hostUs = hosts.UsPerFrame - empty.UsPerFrame;
        Console.WriteLine();
        Console.WriteLine($"{Count:N0} timer ticks: {timerUs:0.0} µs/frame ({timerUs * 1000 / Count:0} ns per tick)");
        Console.WriteLine($"{Count:N0} host updates: {hostUs:0.0} µs/frame ({hostUs * 1000 / Count:0} ns per call)");
        Console.WriteLine($"ratio timers / hosts: {timerUs / hostUs:0.00}");
        Console.WriteLine($"bytes allocated per frame by the timers: {Math.Max(0, timers.BytesPerFrame - empty.BytesPerFrame):0.#} (timers {timers.BytesPerFrame:0.#}, empty frame {empty.BytesPerFrame:0.#})");
    }
}
