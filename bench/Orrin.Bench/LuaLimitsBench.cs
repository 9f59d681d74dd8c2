using System.Diagnostics;
using System.Globalization;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Bench;

/// <summary>
/// What the script limits cost pure Lua code: one script run in a bare Lua state (no hook, the C
/// allocator), in an environment with the heap cap and no deadline (budget off: quit stops, the
/// finalizer and pattern guards stay), and in one with a deadline (the default), interleaved in
/// one run, best of the rounds, as ratios against the bare state.
/// </summary>
public sealed unsafe class LuaLimitsBench : IBenchmark
{
    public string Name => "lua-limits";
    public string Summary => "pure Lua work: bare state vs heap cap vs heap cap and time budget";

    private const string Script = """
        local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        local acc = fib(25)
        local t = {}
        for i = 1, 200000 do t[i] = i * 2 end
        for r = 1, 5 do local s = 0 for i = 1, #t do s = s + t[i] end acc = acc + s end
        local parts = {}
        for i = 1, 40000 do parts[#parts + 1] = tostring(i) .. ':' .. string.rep('x', i % 7) end
        acc = acc + #table.concat(parts, ',')
        local V = {}
        V.__index = V
        V.__add = function(a, b) return setmetatable({ x = a.x + b.x, y = a.y + b.y }, V) end
        local v = setmetatable({ x = 0, y = 0 }, V)
        local one = setmetatable({ x = 1, y = 2 }, V)
        for i = 1, 200000 do v = v + one end
        return acc + v.x + v.y
        """;

    public void Run(string[] args)
    {
        int rounds = 9;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        IntPtr bare = BareLua.Open();
        using var capped = new LuaEnv(1L << 30, TimeSpan.Zero);
        using var budgeted = new LuaEnv(1L << 30, TimeSpan.FromSeconds(60));
        try
        {
            double tBare = double.MaxValue, tCapped = double.MaxValue, tBudgeted = double.MaxValue;
            for (int r = 0; r <= rounds; r++) // round 0 warms up
            {
                // The two environments take turns at going first, so neither gains from the order.
                double a = Time(() => RunBare(bare)), b, c;
                if (r % 2 == 0) { b = Time(() => capped.DoString(Script, "bench")); c = Time(() => budgeted.DoString(Script, "bench")); }
                else { c = Time(() => budgeted.DoString(Script, "bench")); b = Time(() => capped.DoString(Script, "bench")); }
                if (r == 0) continue;
                tBare = Math.Min(tBare, a);
                tCapped = Math.Min(tCapped, b);
                tBudgeted = Math.Min(tBudgeted, c);
            }
            Console.WriteLine($"bare state:                 {tBare * 1000,8:0.0} ms (best of {rounds})");
            Console.WriteLine($"heap cap:                   {tCapped * 1000,8:0.0} ms   ratio to bare {tCapped / tBare:0.00}");
            Console.WriteLine($"heap cap and time budget:   {tBudgeted * 1000,8:0.0} ms   ratio to bare {tBudgeted / tBare:0.00}");
            Console.WriteLine($"what the time budget costs: ratio to heap cap alone {tBudgeted / tCapped:0.000} (goal <= 1.03)");
        }
        finally { lua_close(bare); }
    }

    private static double Time(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalSeconds;
    }

    private static void RunBare(IntPtr L)
    {
        LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(Script), "bench");
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(ToStringUtf8(L, -1));
        lua_settop(L, 0);
    }
}
