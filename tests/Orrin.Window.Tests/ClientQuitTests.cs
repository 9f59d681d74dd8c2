/*
 * Runs the built client as a child process on a generated Lua main script that hangs, then judges
 * it by its exit code, output and log. RunUntilSignalled launches it, waits for the script's
 * "ready" line, optionally sends SIGTERM, and returns only once the process has ended, so tests
 * read the log and reports after that. ReportEndpoint serves HTTP on its own thread and shares its
 * list of bodies under a lock. Runs within one test use the same ClientRun folder, which Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Orrin.Window.Tests;

/// <summary>The built client, headless, running a main script that does not give the frame back
/// (from a script folder, as in development): a quit signal ends it in every case, the budget on
/// or off, and a quit is no error; a call that cannot be stopped ends the process with one line.</summary>
public sealed class ClientQuitTests : IDisposable
{
    private const int SIGTERM = 15;
    private readonly ClientRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so SIGTERM has to go
    /// through libc. Returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Each row is a label for the failure message, Lua text placed inside MainStart, and the
    /// budget in seconds. The finalizer row lets MainStart return: it defines MainUpdate, whose
    /// 10,000 tables give the garbage collector reason to run the looping __gc functions.
    /// </summary>
    public static TheoryData<string, string, string> Hangs => new()
    {
        { "loop", "while true do end", "5" },
        { "loop", "while true do end", "0" },
        { "finalizer", "for i = 1, 5 do setmetatable({}, { __gc = function() while true do end end }) end\n function MainUpdate() local t = {} for i = 1, 1e4 do t[i] = {} end end", "0" },
        { "pattern", "local r = string.find(('a'):rep(1e6), '.-.-.-.-.-b')", "0" },
        { "gsub", "local r = (('a'):rep(1e6)):gsub('a-a-a-b', '')", "5" },
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public void AQuitSignalEndsTheClientNormallyAndIsNoError(string what, string body, string budget)
    {
        using var reports = new ReportEndpoint();
        var (code, stdout, stderr) = RunUntilSignalled(body, "--script-budget-seconds", budget, "--error-report-url", reports.Url);
        Assert.True(code == 0, $"{what}: exit {code}\n{stderr}\n{stdout}");
        string log = File.ReadAllText(Path.Combine(_run.DataDir, "orrin.log"));
        Assert.Contains("script stopped: the client is quitting", log);
        // Other errors may be logged; only a line that both mentions quitting and carries an error
        // tag fails.
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("quitting") && (l.Contains("[exception]") || l.Contains("[error]")));
        Assert.Contains("Orrin client stopping", log);
        Assert.NotEmpty(reports.Bodies); // the run's other errors were reported at quit
        Assert.DoesNotContain(reports.Bodies, b => b.Contains("quitting"));
    }

    [Fact]
    public void ACallStuckInCodeNothingCanStopEndsTheProcessWithOneLine()
    {
        // An empty string repeated: Lua's C loop, out of the hook's reach.
        const string stuck = "string.rep('', 1e15)";
        var (code, _, stderr) = RunUntilSignalled(stuck, "--script-budget-seconds", "0");
        Assert.Equal(4, code);
        Assert.Contains("Script \"Main\" (its function at line 1) was stopped (the client is quitting) and did not come back within 0.5 s", stderr);

        (code, _, stderr) = RunUntilSignalled(stuck, signal: false, "--script-budget-seconds", "1");
        // No signal was sent in this run, so the one-second budget alone leads to the same exit
        // code.
        Assert.Equal(4, code);
        Assert.Contains("was stopped (it ran longer than its time budget of 1 s) and did not come back within 2 s", stderr);
        Assert.Contains("did not come back", File.ReadAllText(Path.Combine(_run.DataDir, "orrin.log")));
    }

    private (int Code, string Out, string Err) RunUntilSignalled(string mainStart, params string[] args) => RunUntilSignalled(mainStart, true, args);

    // Starts the client on a main script whose MainStart says "ready" and then runs mainStart;
    // sends SIGTERM once it is ready (unless told not to) and waits for the exit.
    private (int Code, string Out, string Err) RunUntilSignalled(string mainStart, bool signal, params string[] args)
    {
        string scripts = Path.Combine(_run.Dir, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua.txt"), $"function MainStart() print('ready') {mainStart}\nend\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _run.Dir };
        foreach (var a in new[] { ClientRun.ClientDll(), "--data-dir", _run.DataDir, "--headless", "--development", "true", "--dev-scripts", scripts })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without DISPLAY the child has no X display to fall back on, so the run has to be truly
        // headless.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        using var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            // This handler runs on another thread, while failure messages and the return value
            // read the same builder.
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data == "ready") ready.Set();
        };
        p.BeginOutputReadLine();
        // Read while the client runs: a full stderr pipe would block it and look like a hang.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the main script never started:\n" + stdout);
            if (signal)
            {
                Thread.Sleep(200); // inside the call that does not return
                Assert.Equal(0, kill(p.Id, SIGTERM));
            }
            // A generous wait: only a hang fails it.
            Assert.True(p.WaitForExit(60_000), "the client did not exit:\n" + stdout);
            // The timed wait can return before the last output events arrive; this overload also
            // waits for those, so stdout is complete.
            p.WaitForExit();
        }
        finally
        {
            // After a failed assertion the script may still be looping, and the client would
            // outlive the test and keep using the folder Dispose deletes.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        lock (stdout) return (p.ExitCode, stdout.ToString(), stderr.Result);
    }

    /// <summary>An HTTP endpoint on 127.0.0.1 that answers 200 to every request and keeps the bodies.</summary>
    private sealed class ReportEndpoint : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Url can name it only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<string> _bodies = new();
        private readonly Thread _thread;

        public ReportEndpoint()
        {
            _listener.Start();
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/report";

        public List<string> Bodies { get { lock (_bodies) return _bodies.ToList(); } }

        private void Serve()
        {
            try
            {
                while (true)
                {
                    using var client = _listener.AcceptTcpClient();
                    using var stream = client.GetStream();
                    var head = new List<byte>();
                    // Reads single bytes up to the blank line that ends the headers, so no byte of
                    // the body is swallowed.
                    while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
                    {
                        int b = stream.ReadByte();
                        if (b < 0) break;
                        head.Add((byte)b);
                    }
                    int length = 0;
                    // The header name with its colon is 15 characters, so "Content-Length: 42"
                    // leaves " 42", trimmed to 42. Without the header the length stays 0 and an
                    // empty body is recorded.
                    foreach (var line in Encoding.ASCII.GetString(head.ToArray()).Split("\r\n"))
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                    var body = new byte[length];
                    // One read may return only part of the body: 1000 bytes can come as 600 and
                    // then 400. A read of 0 means the sender closed early, and what arrived is
                    // kept.
                    int read = 0;
                    while (read < length && stream.Read(body, read, length - read) is > 0 and var n) read += n;
                    // Stored before the answer goes out, so a client that has its 200 can count on
                    // the body being in the list.
                    lock (_bodies) _bodies.Add(Encoding.UTF8.GetString(body, 0, read));
                    var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    stream.Write(answer);
                }
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }

        /// <summary>
        /// Stopping the listener makes the pending accept throw, which Serve catches to end its
        /// thread.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
