/*
 * Times two Lua scripts in several hosts and prints medians of CPU time. Run builds a small C
 * program with gcc in a temporary directory and stops there if that fails, since each ratio needs
 * it as the baseline. For each script, Compare creates a fresh LuaEnv every round and starts the C
 * program as a new process, then adds a bare state and, if one is found on the PATH, the
 * standalone interpreter. Each host runs the script twice in one state, so the first run is cold
 * and the second warm. Child processes measure themselves and report on standard output, while
 * in-process runs go through CpuOf.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Bench;

/// <summary>
/// The interpreter's own speed on a mixed script (calls, string building, table churn), CPU time
/// of the thread that runs it: in the script environment as shipped (heap cap, time budget,
/// prelude) against a plain C program running the same Lua library (the liblua54 the client
/// loads, built with gcc here), interleaved round by round, the first run of a fresh state and a
/// warm one. Also shown: a bare state inside this process (what the process itself costs) and the
/// standalone lua5.4, when installed (another build and version of Lua).
/// </summary>
public sealed unsafe class LuaInterpreterBench : IBenchmark
{
    public string Name => "lua-interpreter";
    public string Summary => "a mixed Lua script in the script environment vs the same Lua library in a plain C host (CPU time)";

    /// <summary>The mixed script: calls, string building, table churn.</summary>
    internal const string Script = """
        local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        local acc = fib(27)
        for r = 1, 4 do
          local parts = {}
          for i = 1, 50000 do parts[#parts + 1] = tostring(i) .. ':' .. string.rep('x', i % 7) end
          acc = acc + #table.concat(parts, ',')
          local b = ''
          for i = 1, 3000 do b = b .. string.format('%d;', i) end
          acc = acc + #b + #string.upper(b:sub(1, 100))
        end
        for r = 1, 6 do
          local list = {}
          for i = 1, 40000 do list[i] = { x = i, y = i * 2, name = 'n' .. (i % 100) } end
          local s = 0
          for i = 1, #list do local e = list[i] s = s + e.x + e.y end
          local m = {}
          for i = 1, 40000 do m['k' .. (i % 5000)] = i end
          for _, v in pairs(m) do s = s + v end
          acc = acc + s
        end
        return acc
        """;

    /// <summary>What game scripts do besides: objects made with setmetatable, short texts parsed with patterns.</summary>
    internal const string ObjectsAndPatterns = """
        local Unit = {} Unit.__index = Unit
        function Unit.new(name, hp) return setmetatable({ name = name, hp = hp }, Unit) end
        function Unit:hit(d) self.hp = self.hp - d return self.hp end
        local acc = 0
        for r = 1, 300000 do
          local u = Unit.new('u' .. (r % 50), 100)
          acc = acc + u:hit(r % 7)
        end
        local lines = { 'name = Orrin', '  level = 12  ', 'gold=3400', 'guild = The Hex Walkers' }
        for r = 1, 60000 do
          for i = 1, #lines do
            local line = lines[i]
            local k, v = line:match('^%s*(%w+)%s*=%s*(.-)%s*$')
            if k then acc = acc + #k + #v end
            if line:find('=', 1, true) then acc = acc + 1 end
          end
          acc = acc + #(('a,b,c'):gsub(',', ';'))
        end
        return acc
        """;

    // The C side declares the few functions it calls, so it needs no Lua headers, only gcc.
    private const string HostSource = """
        #include <stdint.h>
        #include <stdio.h>
        #include <stdlib.h>
        #include <time.h>
        typedef struct lua_State lua_State;
        lua_State *luaL_newstate(void);
        void luaL_openlibs(lua_State *L);
        int luaL_loadbufferx(lua_State *L, const char *b, size_t n, const char *name, const char *mode);
        int lua_pcallk(lua_State *L, int nargs, int nres, int errf, intptr_t ctx, void *k);
        const char *lua_tolstring(lua_State *L, int idx, size_t *len);
        void lua_settop(lua_State *L, int idx);
        void lua_close(lua_State *L);
        static double cpu(void) { struct timespec t; clock_gettime(CLOCK_THREAD_CPUTIME_ID, &t); return t.tv_sec + t.tv_nsec * 1e-9; }
        int main(int argc, char **argv) {
          FILE *f = fopen(argv[1], "rb"); if (!f) return 2;
          static char src[1 << 20]; size_t n = fread(src, 1, sizeof src, f); fclose(f);
          int runs = atoi(argv[2]);
          lua_State *L = luaL_newstate(); luaL_openlibs(L);
          for (int r = 0; r < runs; r++) {
            double t0 = cpu();
            if (luaL_loadbufferx(L, src, n, "=bench", "t") || lua_pcallk(L, 0, 1, 0, 0, NULL)) { fprintf(stderr, "%s\n", lua_tolstring(L, -1, NULL)); return 1; }
            double t = cpu() - t0;
            printf("%.9f %s\n", t, lua_tolstring(L, -1, NULL));
            lua_settop(L, 0);
          }
          lua_close(L); return 0;
        }
        """;

    public void Run(string[] args)
    {
        int rounds = 7;
        // Takes the value after --rounds, the last one if it is repeated. At least one round is
        // needed, because Median cannot work on an empty list.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        // Holds the C source, the built program and the script file. The finally block deletes it
        // on every way out, including the early return when there is no host.
        string dir = Directory.CreateTempSubdirectory("orrin-lua-bench").FullName;
        try
        {
            string? host = BuildHost(dir);
            if (host is null) return;
            string? standalone = FindStandalone();

            Console.WriteLine($"Lua's allocator: {(LuaHeap.IsNative ? "the C one (liborrin_luahelper)" : "the managed one (liborrin_luahelper not built)")}; CPU ms of the running thread, median of {rounds} rounds");
            foreach (var (name, script) in new[] { ("mixed script (fib, string building, table churn)", Script), ("objects and patterns", ObjectsAndPatterns) })
            {
                string scriptFile = Path.Combine(dir, "bench.lua");
                // The child processes read the script from this file and the in-process runs get
                // the same text as a string. The second script overwrites the first.
                File.WriteAllText(scriptFile, script);
                Console.WriteLine();
                Console.WriteLine("-- " + name);
                Compare(host, standalone, scriptFile, script, rounds);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Collects one sample per host and round, then prints the table. Spreading the hosts over the
    /// rounds lets a slow spell of the machine touch them all and not just one.
    /// </summary>
    private static void Compare(string host, string? standalone, string scriptFile, string script, int rounds)
    {
        var envCold = new List<double>(); var envWarm = new List<double>();
        var hostCold = new List<double>(); var hostWarm = new List<double>();
        var bareWarm = new List<double>(); var soloWarm = new List<double>();
        string envResult = "", hostResult = "";
        for (int r = 0; r < rounds; r++)
        {
            // The host and the environment take turns at going first.
            if (r % 2 == 0) RunHost(host, scriptFile, hostCold, hostWarm, ref hostResult);
            // A new environment each round makes its first DoString a true first run. Creating it
            // is not timed, and the C host likewise starts its clock after opening the libraries.
            using (var env = new LuaEnv())
            {
                // Compiling and running are timed together, as in the C host, which loads the
                // chunk anew inside its timed section. The result is kept for comparison with the
                // host's.
                envCold.Add(CpuOf(() => envResult = env.DoString(script, "bench")[0]?.ToString() ?? ""));
                envWarm.Add(CpuOf(() => env.DoString(script, "bench")));
            }
            if (r % 2 == 1) RunHost(host, scriptFile, hostCold, hostWarm, ref hostResult);
            bareWarm.Add(RunBare(script));
            if (standalone is not null) soloWarm.Add(RunStandalone(standalone, scriptFile));
        }

        // Equal results show that both hosts did the same work. A mismatch is only marked in the
        // output and does not stop the benchmark.
        Console.WriteLine($"results: environment {envResult}, C host {hostResult}{(envResult == hostResult ? "" : "  (DIFFER)")}");
        Console.WriteLine($"{"",-34} {"first run",10} {"warm",10}");
        Row("C host, same liblua54 (baseline)", hostCold, hostWarm);
        Row("script environment as shipped", envCold, envWarm);
        Row("bare state in this process", null, bareWarm);
        if (standalone is not null) Row($"standalone {StandaloneVersion(standalone)}", null, soloWarm);
        else Console.WriteLine("standalone lua5.4: not installed (apt-get install lua5.4), not shown");
        // Baseline over environment, so higher is better for the environment: 20 ms against 25 ms
        // gives 0.80, meaning the environment is slower.
        Console.WriteLine($"speed ratio, baseline time / environment time: first run {Median(hostCold) / Median(envCold):0.00}, warm {Median(hostWarm) / Median(envWarm):0.00} (goal >= 0.95)");
    }

    /// <summary>
    /// Samples are in seconds and are shown in milliseconds. A null cold list leaves the first-run
    /// column blank, for hosts that report only a warm time.
    /// </summary>
    private static void Row(string name, List<double>? cold, List<double> warm) =>
        Console.WriteLine($"{name,-34} {(cold is null ? "" : (Median(cold) * 1000).ToString("0.0", CultureInfo.InvariantCulture)),10} {Median(warm) * 1000,10:0.0}");

    /// <summary>
    /// Averages the two middle values when the count is even: 1, 2, 3, 10 gives 2.5. Throws on an
    /// empty list.
    /// </summary>
    internal static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Compiles the C host against the liblua54 beside this assembly; null (and says why) without gcc.</summary>
    private static string? BuildHost(string dir)
    {
        // Linking against the library the client itself loads is what makes the baseline fair:
        // both sides then run the same interpreter code.
        string libDir = Path.GetDirectoryName(LuaLibraryPath())!;
        string src = Path.Combine(dir, "host.c"), exe = Path.Combine(dir, "host");
        File.WriteAllText(src, HostSource);
        // -L finds the library at link time and the rpath finds it when the program runs, so no
        // environment variable is needed. Passing the arguments as a list avoids quoting trouble
        // with spaces in paths.
        var psi = new ProcessStartInfo("gcc", new[] { "-O2", "-o", exe, src, "-L" + libDir, "-llua54", "-Wl,-rpath," + libDir })
        { RedirectStandardError = true, UseShellExecute = false };
        try
        {
            using var p = Process.Start(psi)!;
            // Read to the end before waiting. If gcc filled the pipe with errors while nobody read
            // it, it would block and the wait would never return.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return exe;
            Console.WriteLine("skipped: the C host did not build: " + err);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("skipped: no gcc to build the C host with (apt-get install gcc)");
        }
        // Reached both when gcc is missing and when the build fails. The message has been printed
        // by then, so Run simply returns.
        return null;
    }

    /// <summary>
    /// Looks beside the program first, then in the native folder for this runtime identifier, then
    /// anywhere below the base directory. Throws if the library is nowhere to be found.
    /// </summary>
    private static string LuaLibraryPath()
    {
        string baseDir = AppContext.BaseDirectory;
        foreach (var p in new[] { Path.Combine(baseDir, "liblua54.so"), Path.Combine(baseDir, "runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native", "liblua54.so") })
            if (File.Exists(p)) return p;
        return Directory.EnumerateFiles(baseDir, "liblua54.so", SearchOption.AllDirectories).First();
    }

    /// <summary>
    /// Starts the host for two runs in one Lua state and adds one sample to each list. A failed
    /// exit or any count of lines other than two throws, so a broken run cannot slip into the
    /// medians.
    /// </summary>
    private static void RunHost(string host, string scriptFile, List<double> cold, List<double> warm, ref string result)
    {
        var psi = new ProcessStartInfo(host, new[] { scriptFile, "2" }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        if (p.ExitCode != 0 || lines.Length != 2) throw new InvalidOperationException("the C host failed");
        // Each line is the time in seconds, a space, and the script's result. The host prints a
        // decimal point, so parsing must not depend on the machine's culture.
        cold.Add(double.Parse(lines[0].Split(' ')[0], CultureInfo.InvariantCulture));
        warm.Add(double.Parse(lines[1].Split(' ')[0], CultureInfo.InvariantCulture));
        // Taken from the second run and cut at the first space, so the scripts must return a value
        // without spaces, as their numbers are.
        result = lines[1].Split(' ')[1];
    }

    /// <summary>A script in a state made by luaL_newstate (Lua's own allocator), warm.</summary>
    private static double RunBare(string script)
    {
        IntPtr L = BareLua.Open();
        try
        {
            var chunk = Encoding.UTF8.GetBytes(script);
            double t = 0;
            // Both runs are timed but only the second is returned, since t is overwritten. The
            // first one just warms up the state.
            for (int run = 0; run < 2; run++)
            {
                // Loading happens outside the timed call, so this figure covers execution alone,
                // whereas the environment and C host figures include compiling.
                LuaEnv.LoadChunk(L, chunk, "bench");
                t = CpuOf(() =>
                {
                    if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(ToStringUtf8(L, -1));
                });
                // Drops the script's result, so that the next run starts with an empty stack.
                lua_settop(L, 0);
            }
            return t;
        }
        finally { lua_close(L); }
    }

    /// <summary>
    /// Loads the file once, runs it untimed to warm up, then times the second run with os.clock,
    /// the CPU time of the interpreter's process. Like the bare state, this leaves out compiling.
    /// The wrapper's only output is the number, which is parsed as seconds.
    /// </summary>
    private static double RunStandalone(string lua, string scriptFile)
    {
        string wrapper = $"local f = assert(loadfile('{scriptFile}')) f() local t0 = os.clock() f() io.write(string.format('%.9f', os.clock() - t0))";
        var psi = new ProcessStartInfo(lua, new[] { "-e", wrapper }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return double.Parse(output, CultureInfo.InvariantCulture);
    }

    private static string StandaloneVersion(string lua)
    {
        var psi = new ProcessStartInfo(lua, "-v") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string v = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return v.Length > 10 ? v[..v.IndexOf("  ", StringComparison.Ordinal)] : v;
    }

    /// <summary>
    /// Searches the PATH directories in order, trying lua5.4 before lua54 in each, and returns the
    /// first match. Null means that Compare leaves the standalone row out.
    /// </summary>
    private static string? FindStandalone()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "lua5.4", "lua54" })
            {
                string p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    /// <summary>CPU seconds the calling thread spent in <paramref name="work"/>.</summary>
    internal static double CpuOf(Action work)
    {
        // Only this thread's CPU time counts, so waiting and other processes do not add to it.
        // Work must therefore do its computing on the calling thread, as work handed to another
        // thread would be missed.
        double t0 = ThreadCpu.Seconds();
        work();
        return ThreadCpu.Seconds() - t0;
    }
}
