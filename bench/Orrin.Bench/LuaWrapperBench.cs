using System.Globalization;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Bench;

/// <summary>
/// What the environment's guarded library functions cost per call on short subjects (the common
/// case): setmetatable (finalizers run budgeted) and string.find, match, gmatch and gsub (long
/// searches stoppable), each in a tight loop in a bare state and in the script environment, CPU
/// time, median of the rounds, net of the same loop without the call.
/// </summary>
public sealed unsafe class LuaWrapperBench : IBenchmark
{
    public string Name => "lua-wrappers";
    public string Summary => "setmetatable and string.find/match/gmatch/gsub per call: bare state vs script environment";

    private const int Calls = 500_000;

    private static readonly (string Name, string Setup, string Body)[] Cases =
    {
        ("setmetatable({}, mt)", "local mt = { __index = {} }", "local t = setmetatable({}, mt)"),
        ("s:find('Or', 1, true)", "local s = 'name = Orrin'", "local a = s:find('Or', 1, true)"),
        ("s:find('%s')", "local s = 'name = Orrin'", "local a = s:find('%s')"),
        ("s:match('^(%w+)=(%d+)$')", "local s = 'gold=3400'", "local k, v = s:match('^(%w+)=(%d+)$')"),
        ("s:gsub(',', ';')", "local s = 'a,b,c,d'", "local r = s:gsub(',', ';')"),
        // Six repeats: past a few bytes the subject is too long for the C matcher's bound and goes to the stoppable one.
        ("key = value, 6 repeats", "local s = 'guild = The Hex Walkers'", "local k, v = s:match('^%s*(%w+)%s*=%s*(.-)%s*$')"),
        ("s:gmatch('%a+'), 3 words", "local s = 'one two three'", "for w in s:gmatch('%a+') do end"),
    };

    public void Run(string[] args)
    {
        int rounds = 7;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        IntPtr bare = BareLua.Open();
        using var env = new LuaEnv();
        try
        {
            Console.WriteLine($"{Calls:N0} calls a round, median of {rounds} rounds, CPU ns per call net of the empty loop");
            Console.WriteLine($"{"call",-30} {"bare ns",8} {"env ns",8} {"ratio",6}");
            foreach (var (name, setup, body) in Cases)
            {
                string loop = setup + " for i = 1, " + Calls + " do " + body + " end";
                string empty = setup + " for i = 1, " + Calls + " do end";
                var b = new List<double>(); var e = new List<double>();
                for (int r = 0; r <= rounds; r++) // round 0 warms up
                {
                    double tb = RunBare(bare, loop) - RunBare(bare, empty);
                    double te = LuaInterpreterBench.CpuOf(() => env.DoString(loop, "bench")) - LuaInterpreterBench.CpuOf(() => env.DoString(empty, "bench"));
                    if (r == 0) continue;
                    b.Add(tb); e.Add(te);
                }
                double nb = LuaInterpreterBench.Median(b) / Calls * 1e9, ne = LuaInterpreterBench.Median(e) / Calls * 1e9;
                Console.WriteLine($"{name,-30} {nb,8:0.0} {ne,8:0.0} {ne / nb,6:0.00}");
            }
        }
        finally { lua_close(bare); }
    }

    private static double RunBare(IntPtr L, string script)
    {
        LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(script), "bench");
        double t = LuaInterpreterBench.CpuOf(() =>
        {
            if (lua_pcall(L, 0, 0, 0) != LUA_OK) throw new InvalidOperationException(ToStringUtf8(L, -1));
        });
        lua_settop(L, 0);
        return t;
    }
}
