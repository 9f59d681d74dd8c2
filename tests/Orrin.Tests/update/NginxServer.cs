/*
 * Runs a real nginx as a child process for tests that need one. TryStart checks for the binary,
 * and the private constructor then writes a configuration into the work folder, starts the process
 * and polls the port, so a caller receives a server that already accepts connections.
 * WhyUnavailable makes one such start on a throw-away folder, and NginxFact turns its answer into
 * a skip reason. Whoever receives a server must dispose it, because that is what ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orrin.Tests.ContentDelivery;

/// <summary>
/// nginx serving a content folder on a free loopback port, configured as the deployment notes say
/// (docs/deploying-content.md): the download layout, the query ignored, the caching rules. Started
/// in the foreground and ended by its process id. scripts/install-deps.sh installs it.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _dir;

    public int Port { get; }
    public string AccessLog => Path.Combine(_dir, "access.log");

    private NginxServer(string contentDir, string workDir)
    {
        _dir = workDir;
        // Creates the work folder as well when it is missing, so this must come before the
        // configuration is written there.
        Directory.CreateDirectory(Path.Combine(workDir, "tmp"));
        Port = FreePort();
        string conf = Path.Combine(workDir, "nginx.conf");
        File.WriteAllText(conf, Config(Path.GetFullPath(contentDir), workDir, Port));
        var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // With "daemon off;" the started process is the nginx master itself, so HasExited and Kill
        // act on the server and not on a launcher that has already returned.
        foreach (var a in new[] { "-p", workDir, "-c", conf, "-g", "daemon off;" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var watch = Stopwatch.StartNew();
        // Starting the process does not mean it listens yet, so the port is tried until a
        // connection succeeds, the process exits or the deadline passes.
        while (!Accepts(Port))
        {
            if (_process.HasExited || watch.Elapsed > Deadline.Generous)
            {
                // Standard error is read only after the exit: ReadToEnd waits for the stream to
                // close, which a running nginx would not do.
                string why = _process.HasExited ? _process.StandardError.ReadToEnd() : "no answer on the port";
                // A constructor that throws hands no object to its caller, so the process has to
                // be ended here.
                Dispose();
                throw new InvalidOperationException("nginx did not start: " + why);
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Starts nginx, or none with the reason when it is not installed or cannot start here.</summary>
    public static NginxServer? TryStart(string contentDir, string workDir, out string reason)
    {
        reason = "";
        if (!File.Exists(Binary))
        {
            reason = $"nginx is not installed ({Binary} missing; scripts/install-deps.sh installs it)";
            return null;
        }
        // Win32Exception is what Process.Start throws when the binary cannot be executed;
        // InvalidOperationException comes from the start checks in the constructor. Both become a
        // reason, while other failures, such as an I/O error on the configuration file, reach the
        // caller.
        try { return new NginxServer(contentDir, workDir); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>Whether nginx is there and starts on this machine (checked once, for the skip).</summary>
    public static string? WhyUnavailable => Probe.Value;

    /// <summary>
    /// The Lazy keeps the first answer, so nginx is started once for this however many attributes
    /// ask. Null means that it started.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "orrin-nginx-probe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // The using ends with the try block, so nginx is stopped before the finally deletes
            // the folder it writes to.
            using var server = TryStart(dir, dir, out var reason);
            return server is null ? reason : null;
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    });

    /// <summary>
    /// In this raw string doubled braces insert a value and single braces belong to nginx. The
    /// inner location takes names with an underscore in the last path segment: "ui_" plus a hash is
    /// cached as immutable, while "Bundle.txt" gets no-cache. $uri carries no query, so the lines
    /// of ranges.log can be compared without the timestamp.
    /// </summary>
    private static string Config(string content, string work, int port) => $$"""
        worker_processes 1;
        pid {{work}}/nginx.pid;
        error_log {{work}}/error.log;
        events { worker_connections 64; }
        http {
            access_log {{work}}/access.log;
            log_format ranges '$request_method $uri $status $body_bytes_sent "$http_range"';
            access_log {{work}}/ranges.log ranges;
            client_body_temp_path {{work}}/tmp;
            proxy_temp_path {{work}}/tmp;
            fastcgi_temp_path {{work}}/tmp;
            uwsgi_temp_path {{work}}/tmp;
            scgi_temp_path {{work}}/tmp;
            types { }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                location /static/MD5Android/kelvix/ {
                    alias {{content}}/;
                    add_header Cache-Control "no-cache";
                    location ~ _[^/]+$ {
                        add_header Cache-Control "public, max-age=31536000, immutable";
                    }
                }
            }
        }
        """;

    /// <summary>"METHOD /uri status bytes "range"" for every request served so far.</summary>
    public string[] Requests => File.Exists(Path.Combine(_dir, "ranges.log")) ? File.ReadAllLines(Path.Combine(_dir, "ranges.log")) : Array.Empty<string>();

    private static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener must be stopped again before nginx
    /// can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The nginx master runs its worker as a child process, so the whole tree is
                // killed; the wait for the exit lasts at most five seconds.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A test that needs nginx: skipped, with the reason, where it is not installed or cannot start.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip null lets the test run; a reason makes xUnit report it as skipped.
    /// </summary>
    public NginxFactAttribute()
    {
        if (NginxServer.WhyUnavailable is { } why) Skip = why;
    }
}
