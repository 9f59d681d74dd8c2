/*
 * Publishes a random 64 MiB file with a manifest naming it, then fetches it again and again
 * through the update flow and through curl, and prints both times and their ratio. Run writes the
 * files, picks the server, does one untimed pass and then loops; RunFlow empties the persistent
 * folder and starts a new engine for each pass. The files must exist before Nginx.TryStart, which
 * links what the server folder holds at that moment. ContentBenchSupport owns the temporary root
 * and deletes it on disposal, after nginx has been stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Orrin.Bench;

/// <summary>
/// The update flow fetching one 64 MiB archive against curl on the same file from the same local
/// server: nginx when it is installed (what a resource server runs), else the content tool's own.
/// The flow is timed as the player sees it, from its log line "开始下载：" to "----------更新完成--------"
/// (HEAD, GET, checks, the flush to the disk and the move into place), at a 60 fps frame pace (as
/// shipped) and unpaced; curl's start-up (the same command on the manifest) is taken off its figures.
/// </summary>
public sealed class ContentDownloadBench : IBenchmark
{
    public string Name => "content-download";
    public string Summary => "update flow download of a 64 MiB archive (start of download to 更新完成) vs curl -o, same local server (nginx if installed)";

    public void Run(string[] args)
    {
        // An odd number of runs makes the median a true middle sample: of 7 sorted values it is
        // the one at index 3.
        const int sizeMiB = 64, runs = 7;
        using var env = new ContentBenchSupport();
        var blob = RandomNumberGenerator.GetBytes(sizeMiB * 1048576);
        string md5 = Convert.ToHexStringLower(MD5.HashData(blob));
        // The stored name and the manifest's hash field carry the same first eight digits of one
        // digest, so they must be derived together.
        string stored = "big_" + md5[..8];
        File.WriteAllBytes(Path.Combine(env.ServerDir, stored), blob);
        // RunFlow accepts a pass only if the local manifest then reads 1.0.1, so this version and
        // that check change together.
        File.WriteAllText(Path.Combine(env.ServerDir, Const.BUNDLE_NAME), new FileMD5
        {
            version = "1.0.1",
            files = { new MD5Message { file = "big", hash = md5[..8], md5 = md5, fileLength = blob.Length.ToString() } },
        }.ToJson());

        using var nginx = Nginx.TryStart(env.Root, env.ServerDir);
        string server = nginx is null ? "the content tool's loopback server (nginx not installed)" : "nginx on 127.0.0.1";
        string downloadUrl = env.Server.DownloadUrl;
        if (nginx is not null)
        {
            // Settings reach an engine only when it is created; RunFlow creates one per pass, so
            // even the warm-up uses nginx.
            env.UseResourceHost("127.0.0.1:" + nginx.Port);
            // This path has to match the folders TryStart creates under its document root, or curl
            // would ask for a file that is not there.
            downloadUrl = $"http://127.0.0.1:{nginx.Port}/static/MD5Android/{Const.RES_PATH}";
        }
        string url = downloadUrl + "/" + stored + "?timestamp=1";
        string tiny = downloadUrl + "/" + Const.BUNDLE_NAME + "?timestamp=1";
        string fetched = Path.Combine(env.Root, "curl.bin");
        // With -f an HTTP error gives a non-zero exit code, on which TimeProcess throws instead of
        // timing an error page.
        TimeSpan? Curl(string u) => ContentBenchSupport.TimeProcess("curl", "-s", "-f", "-o", fetched, u);
        // The same durability as the flow: the file flushed to the disk before it counts as there.
        TimeSpan? CurlSynced() => ContentBenchSupport.TimeProcess("bash", "-c", "curl -s -f -o \"$2\" \"$1\" && sync \"$2\"", "curl-sync", url, fetched);

        // Warm-up: the flow's code is compiled, the file is in the page cache, curl's libraries are loaded.
        RunFlow(env, null);
        // A null here means curl could not be started; past this check the loop can unwrap the
        // results of Curl with "!".
        if (Curl(url) is null) { Console.WriteLine("curl not found: no baseline"); return; }

        var paced = new List<double>();
        var unpaced = new List<double>();
        var curl = new List<double>();
        var curlSynced = new List<double>();
        var syncedRatios = new List<double>();
        var pacedRatios = new List<double>();
        var unpacedRatios = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Fetching the small manifest costs the process start, the connection and one request.
            // If that takes 12 ms and the archive 80 ms, curl is credited with 68 ms.
            double startUp = Curl(tiny)!.Value.TotalMilliseconds;
            double c = Curl(url)!.Value.TotalMilliseconds - startUp;
            File.Delete(fetched);
            // Only curl's own start-up is subtracted, so the time bash and sync need to start
            // stays in this figure.
            double cs = CurlSynced()!.Value.TotalMilliseconds - startUp;
            File.Delete(fetched);
            // At 60 frames a second a frame lasts about 16.7 ms; RunUntil sleeps for what the
            // frame's work leaves of that.
            double p = RunFlow(env, TimeSpan.FromSeconds(1.0 / 60)).TotalMilliseconds;
            double u = RunFlow(env, null).TotalMilliseconds;
            curl.Add(c);
            paced.Add(p);
            unpaced.Add(u);
            // Ratios are taken within a round, so both sides saw similar machine load. Curl at 60
            // ms against a flow at 80 ms gives 0.75, meaning the flow is slower.
            pacedRatios.Add(c / p);
            curlSynced.Add(cs);
            syncedRatios.Add(cs / p);
            unpacedRatios.Add(c / u);
        }
        long bytes = blob.Length;
        string Line(List<double> l) => $"{Median(l),8:0.0} ms ({l.Min():0.0}-{l.Max():0.0})  {bytes / 1048576.0 / (Median(l) / 1000),7:0} MiB/s";
        Console.WriteLine($"  {sizeMiB} MiB from {server}, {runs} rounds, curl and the flow back to back in each");
        Console.WriteLine($"    update flow, 60 fps frames (as shipped): {Line(paced)}");
        Console.WriteLine($"    update flow, unpaced frames            : {Line(unpaced)}");
        Console.WriteLine($"    curl -o file                           : {Line(curl)}");
        Console.WriteLine($"    curl -o file && sync file              : {Line(curlSynced)}");
        var (write, flush) = DiskCost(env, blob);
        Console.WriteLine($"    of which the disk: writing 64 MiB {write.TotalMilliseconds:0.0} ms, flushing it {flush.TotalMilliseconds:0.0} ms (the flow flushes once before it moves the file into place; curl does not)");
        Console.WriteLine($"ratio curl/flow (1.00 = as fast): as shipped (60 fps) {Median(pacedRatios):0.00} ({pacedRatios.Min():0.00}-{pacedRatios.Max():0.00}), unpaced {Median(unpacedRatios):0.00} ({unpacedRatios.Min():0.00}-{unpacedRatios.Max():0.00}); as shipped vs curl with sync {Median(syncedRatios):0.00} ({syncedRatios.Min():0.00}-{syncedRatios.Max():0.00})");
    }

    private static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);

    /// <summary>
    /// Times writing and flushing in three passes and takes each median by itself, so the two may
    /// come from different passes.
    /// </summary>
    private static (TimeSpan Write, TimeSpan Flush) DiskCost(ContentBenchSupport env, byte[] blob)
    {
        var writes = new List<TimeSpan>();
        var flushes = new List<TimeSpan>();
        for (int i = 0; i < 3; i++)
        {
            string path = Path.Combine(env.Root, "disk-" + i);
            var watch = Stopwatch.StartNew();
            // A buffer size of 1 turns off FileStream's own buffering, so each 1 MiB block goes
            // straight to the operating system.
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                for (int o = 0; o < blob.Length; o += 1048576) fs.Write(blob, o, Math.Min(1048576, blob.Length - o));
                writes.Add(watch.Elapsed);
                watch.Restart();
                // Passing true asks the system to push its cached pages to the disk; the restart
                // above keeps the write time out of this figure.
                fs.Flush(true);
                flushes.Add(watch.Elapsed);
            }
            File.Delete(path);
        }
        return (ContentBenchSupport.Median(writes), ContentBenchSupport.Median(flushes));
    }

    /// <summary>One version update from an empty content folder; the time between its two log lines.</summary>
    private static TimeSpan RunFlow(ContentBenchSupport env, TimeSpan? period)
    {
        // A manifest left by the previous pass would already say 1.0.1, leaving nothing to update.
        // Subfolders are not touched.
        foreach (var file in Directory.GetFiles(env.Persistent)) File.Delete(file);
        // Must come before env.Log and env.Start, since the log belongs to the engine created
        // here.
        env.NewEngine();
        // Zero means the log line has not been seen; the check after the run relies on that.
        long started = 0, finished = 0;
        // Subscribed before the task starts so that an early line is not missed. The first
        // download line sets the start, and a later completion line overwrites an earlier one.
        env.Log!.MessageReceived += (message, _, _) =>
        {
            if (started == 0 && message.StartsWith("开始下载：", StringComparison.Ordinal)) started = Stopwatch.GetTimestamp();
            else if (message == "----------更新完成--------") finished = Stopwatch.GetTimestamp();
        };
        var task = env.Start(ResourcesUpdator.GetInstance().VersionUpdate());
        env.RunUntil(() => task.IsDone, period);
        if (FileTool.ReadLocalBundleFile()?.version != "1.0.1" || started == 0 || finished == 0)
            throw new InvalidOperationException("the download did not complete");
        return Stopwatch.GetElapsedTime(started, finished);
    }

    /// <summary>nginx serving a folder on a loopback port, run as this user with its files in a folder of its own.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process mProcess;
        public int Port { get; }

        private Nginx(Process process, int port)
        {
            mProcess = process;
            Port = port;
        }

        /// <summary>
        /// Returns null when no binary is found, when the process exits early, or when the port
        /// accepts no connection within ten seconds; the caller then stays with the content tool's
        /// server.
        /// </summary>
        public static Nginx? TryStart(string root, string serverDir)
        {
            string binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists) ?? "";
            if (binary.Length == 0) return null;
            string dir = Path.Combine(root, "nginx");
            string docs = Path.Combine(dir, "www");
            string files = Path.Combine(docs, "static", "MD5Android", Const.RES_PATH);
            Directory.CreateDirectory(files);
            // Links avoid copying the 64 MiB file, but files added to the server folder later are
            // not served.
            foreach (var f in Directory.GetFiles(serverDir)) File.CreateSymbolicLink(Path.Combine(files, Path.GetFileName(f)), f);
            int port = FreePort();
            string conf = Path.Combine(dir, "nginx.conf");
            // Without a daemon or master process, the started process is the server itself, so
            // killing it stops everything. Temporary paths inside the folder keep nginx out of
            // system directories. In this raw string only double braces are filled in.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{dir}}/nginx.pid;
                error_log {{dir}}/error.log;
                events { worker_connections 64; }
                http {
                    access_log off;
                    sendfile on;
                    client_body_temp_path {{dir}}/body;
                    proxy_temp_path {{dir}}/proxy;
                    fastcgi_temp_path {{dir}}/fastcgi;
                    uwsgi_temp_path {{dir}}/uwsgi;
                    scgi_temp_path {{dir}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{docs}};
                        disable_symlinks off;
                    }
                }
                """);
            var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-p", dir, "-c", conf }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (process.HasExited) return null;
                try
                {
                    using var probe = new TcpClient();
                    // A successful connection is the sign of readiness; a refused one throws
                    // SocketException and is retried after 20 ms.
                    probe.Connect(IPAddress.Loopback, port);
                    return new Nginx(process, port);
                }
                catch (SocketException) { Thread.Sleep(20); }
            }
            process.Kill();
            return null;
        }

        /// <summary>
        /// Binding to port 0 lets the system choose. The number is read while the listener is open,
        /// then the listener is stopped so nginx can bind it.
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
            if (!mProcess.HasExited) mProcess.Kill();
            // Waits for the process to end, because the folder holding its files is deleted right
            // afterwards.
            mProcess.WaitForExit();
            mProcess.Dispose();
        }
    }
}
