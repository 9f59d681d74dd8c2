/*
 * Runs one Lua workload inside the embedded environment and in a separate lua5.4 process, and
 * reports how their speeds compare. FindStandalone looks for the interpreter, and without one the
 * benchmark is skipped. Each round times an embedded run, a process running a nearly empty script,
 * and a process running the workload, and the minimum of each is kept. The nearly empty script's
 * time is subtracted from the workload's, because the embedded side pays nothing for starting a
 * process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orrin.Bench;

/// <summary>
/// The interpreter's own speed: one Lua benchmark script run in the script environment and by
/// the standalone Lua 5.4 interpreter (Debian: apt-get install lua5.4), as a ratio.
/// </summary>
public sealed class LuaInterpreterBench : IBenchmark
{
    public string Name => "lua-interpreter";
    public string Summary => "a Lua benchmark script in the script environment vs the standalone lua5.4 (apt-get install lua5.4)";

    /// <summary>Pure Lua work: calls, arithmetic, tables, strings, closures, metatables. Returns its own CPU seconds.</summary>
    private const string Script = """
        local clock = os.clock
        local t0 = clock()
        local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        local acc = fib(27)
        local t = {}
        for i = 1, 300000 do t[i] = i * 2 end
        for r = 1, 5 do local s = 0 for i = 1, #t do s = s + t[i] end acc = acc + s end
        local parts = {}
        for i = 1, 60000 do parts[#parts + 1] = tostring(i) .. ':' .. string.rep('x', i % 7) end
        acc = acc + #table.concat(parts, ',')
        local V = {}
        V.__index = V
        V.__add = function(a, b) return setmetatable({ x = a.x + b.x, y = a.y + b.y }, V) end
        local v = setmetatable({ x = 0, y = 0 }, V)
        local one = setmetatable({ x = 1, y = 2 }, V)
        for i = 1, 300000 do v = v + one end
        acc = acc + v.x + v.y
        local sorted = {}
        for i = 1, 100000 do sorted[i] = (i * 7919) % 100003 end
        table.sort(sorted)
        local count = 0
        for i = 1, 200000 do local f = function() count = count + i end f() end
        acc = acc + count + sorted[1]
        return clock() - t0, acc
        """;

    public void Run(string[] args)
    {
        int rounds = 7;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        string? lua = FindStandalone();
        if (lua is null)
        {
            Console.WriteLine("skipped: no standalone Lua 5.4 interpreter (lua5.4) on PATH; install it with: apt-get install lua5.4");
            return;
        }

        string dir = Directory.CreateTempSubdirectory("orrin-lua-bench").FullName;
        string scriptFile = Path.Combine(dir, "bench.lua"), emptyFile = Path.Combine(dir, "empty.lua");
        // The workload ends in a return, so it is wrapped in a function whose values can be
        // caught. Only the checksum is printed, as a whole number without exponent; the script's
        // own CPU time is dropped in favour of wall-clock time on both sides.
        File.WriteAllText(scriptFile, "local secs, acc = (function() " + Script + " end)() print(string.format('%.0f', acc))");
        // Prints too, so that start-up, output and exit are all part of the time subtracted later.
        File.WriteAllText(emptyFile, "print('0')");
        try
        {
            using var env = new LuaEnv();
            env.DoString(Script, "bench"); // warm up
            // Wall-clock time on both sides; the standalone side less the start of an empty script.
            double embedded = double.MaxValue, standalone = double.MaxValue, startup = double.MaxValue;
            // The checksums of both sides are kept for the report, where a reader can see whether
            // they did the same work.
            object? embeddedAcc = null;
            string standaloneAcc = "";
            for (int r = 0; r < rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                // Passing the source text each time puts loading it inside the timing, as it is
                // for the standalone process.
                var result = env.DoString(Script, "bench");
                embedded = Math.Min(embedded, sw.Elapsed.TotalSeconds);
                // The script returns its seconds first and the checksum second, hence index 1.
                embeddedAcc = result[1];
                startup = Math.Min(startup, RunStandalone(lua, emptyFile).Seconds);
                var (secs, acc) = RunStandalone(lua, scriptFile);
                standalone = Math.Min(standalone, secs);
                standaloneAcc = acc;
            }
            // The two minima may come from different rounds. For example, 300 ms for the workload
            // less 2 ms for start-up leaves 298 ms of work.
            double standaloneWork = standalone - startup;
            Console.WriteLine($"script environment: {embedded * 1000,8:0.0} ms (best of {rounds}), result {embeddedAcc}");
            Console.WriteLine($"standalone {Path.GetFileName(lua)}:    {standaloneWork * 1000,8:0.0} ms (best of {rounds}, less {startup * 1000:0.0} ms start-up), result {standaloneAcc}");
            // Standalone time is on top, so a value above 1 means the embedded environment was
            // faster.
            Console.WriteLine($"speed ratio (standalone time / environment time): {standaloneWork / embedded:0.00} (goal >= 0.95)");
        }
        finally
        {
            // Runs after a failed round as well, so the temporary scripts do not pile up.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// PATH order decides first, and within a directory lua5.4 wins over lua54. Returns null when
    /// neither exists in any directory; an unset PATH is treated as empty.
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

    /// <summary>
    /// The time spans process start, the run and exit. Acc is the trimmed standard output, which
    /// for both scripts is one number.
    /// </summary>
    private static (double Seconds, string Acc) RunStandalone(string lua, string scriptFile)
    {
        var psi = new ProcessStartInfo(lua, scriptFile) { RedirectStandardOutput = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for exit; the other way round, a child blocked
        // on a full pipe would never finish.
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return (sw.Elapsed.TotalSeconds, output);
    }
}
