using System.Diagnostics;
using System.Globalization;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Bench;

/// <summary>
/// What the bounded pattern searches cost scripts: the same string.find, match, gmatch and gsub
/// work in a bare Lua state and in a script environment, interleaved in one run, best of the
/// rounds. "short" is what game scripts do most (short texts, through Lua's C matcher behind the
/// environment's check); "long" searches a long text, which the environment hands to its own
/// matcher.
/// </summary>
public sealed unsafe class LuaPatternBench : IBenchmark
{
    public string Name => "lua-patterns";
    public string Summary => "string.find/match/gmatch/gsub: bare state vs script environment, short and long subjects";

    private const string Short = """
        local lines = { 'name = Orrin', '  level = 12  ', 'gold=3400', 'guild = The Hex Walkers' }
        local n = 0
        for r = 1, 20000 do
          for _, line in ipairs(lines) do
            local k, v = line:match('^%s*(%w+)%s*=%s*(.-)%s*$')
            if k then n = n + #k + #v end
            if line:find('=', 1, true) then n = n + 1 end
            if string.find(line, 'Hex') then n = n + 1 end
          end
          local s = ('a,b,c,d'):gsub(',', ';')
          for w in ('one two three'):gmatch('%a+') do n = n + #w end
        end
        return n
        """;

    private const string Long = """
        local text = string.rep('The quick brown fox jumps over the lazy dog. ', 4000)
        local n = 0
        for r = 1, 5 do
          n = n + select(2, text:gsub('%s+', ' '))
          for w in text:gmatch('%a+') do n = n + 1 end
          n = n + (text:find('lazy cat') or 0) + #(text:match('(%a+)%.$') or '')
        end
        return n
        """;

    public void Run(string[] args)
    {
        int rounds = 9;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        IntPtr bare = BareLua.Open();
        using var env = new LuaEnv(1L << 30, TimeSpan.FromSeconds(60));
        try
        {
            foreach (var (label, script) in new[] { ("short", Short), ("long", Long) })
            {
                double tBare = double.MaxValue, tEnv = double.MaxValue;
                object? rBare = null, rEnv = null;
                for (int r = 0; r <= rounds; r++) // round 0 warms up
                {
                    double a = Time(() => rBare = RunBare(bare, script)), b = Time(() => rEnv = env.DoString(script, "bench")[0]);
                    if (r == 0) continue;
                    tBare = Math.Min(tBare, a);
                    tEnv = Math.Min(tEnv, b);
                }
                if (!Equals(rBare, rEnv)) throw new InvalidOperationException($"{label}: the results differ ({rBare} and {rEnv})");
                Console.WriteLine($"{label}: bare state {tBare * 1000,8:0.0} ms, environment {tEnv * 1000,8:0.0} ms, ratio {tEnv / tBare:0.00} (best of {rounds})");
            }
        }
        finally { lua_close(bare); }
    }

    private static double Time(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalSeconds;
    }

    private static object? RunBare(IntPtr L, string script)
    {
        LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(script), "bench");
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(ToStringUtf8(L, -1));
        object? r = lua_tointegerx(L, -1, null);
        lua_settop(L, 0);
        return r;
    }
}
