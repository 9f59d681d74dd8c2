/*
 * Measures how much of a half-finished download the update routine reuses. Each pass in Run first
 * downloads the whole file as a reference, then clears the folder, lets the server cut the
 * transfer at half, and runs the flow again on what was kept. A listener on the server's request
 * lines adds up the bytes sent for the archive, and the counter is reset before each measured
 * download. RunFlow leaves the persistent folder alone, so clearing it is up to Run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Orrin.DevTools.Content;

namespace Orrin.Bench;

/// <summary>A 64 MiB archive whose download is cut at half: what the second attempt fetches, against
/// a whole download of the same file by the same flow in the same run.</summary>
public sealed class ContentResumeBench : IBenchmark
{
    private const int BufferSize = 1024 * 1024; // the receive chunk of the download writer

    public string Name => "content-resume";
    public string Summary => "second attempt after a 64 MiB download cut at half: bytes fetched vs the remaining half, time vs a whole download";

    public void Run(string[] args)
    {
        const int sizeMiB = 64;
        using var env = new ContentBenchSupport();
        var blob = RandomNumberGenerator.GetBytes(sizeMiB * 1048576);
        string md5 = Convert.ToHexStringLower(MD5.HashData(blob));
        string stored = "big_" + md5[..8];
        File.WriteAllBytes(Path.Combine(env.ServerDir, stored), blob);
        File.WriteAllText(Path.Combine(env.ServerDir, Const.BUNDLE_NAME), new FileMD5
        {
            version = "1.0.1",
            files = { new MD5Message { file = "big", hash = md5[..8], md5 = md5, fileLength = blob.Length.ToString() } },
        }.ToJson());
        long served = 0;
        env.Server.RequestServed += line =>
        {
            // Counts GET lines for the archive with status 200 or 206, so both whole and ranged
            // replies add up while HEAD and manifest requests stay out.
            var m = Regex.Match(line, @"^GET \S+/" + stored + @" -> 20[06] \((\d+) bytes\)$");
            // Added atomically, since the total is read and reset by the benchmark while the
            // server reports requests.
            if (m.Success) Interlocked.Add(ref served, long.Parse(m.Groups[1].Value));
        };
        // Must equal the path the flow requests. If it did not, the cut would not happen and
        // RunFlow would throw because the download completed.
        string cutPath = "/static/MD5Android/kelvix/" + stored;
        long half = blob.Length / 2;

        foreach (var label in new[] { "first run", "warm" })
        {
            Clear(env);
            Interlocked.Exchange(ref served, 0);
            var whole = RunFlow(env);
            long wholeBytes = Interlocked.Read(ref served);

            Clear(env);
            // Only the archive's GET gets the shortened body: 33,554,432 of 67,108,864 bytes.
            // Other requests yield null here.
            env.Server.Override = r => r.Method == "GET" && r.Path == cutPath ? new CannedResponse { Body = blob, TruncateAfter = (int)half } : null;
            RunFlow(env, expectDone: false);
            // Lifted before the second attempt, which would otherwise be cut as well.
            env.Server.Override = null;
            // Read before the resume consumes the partial file; if the cut left none, Length
            // throws.
            long kept = new FileInfo(Path.Combine(env.Persistent, stored + PartialDownload.Suffix)).Length;
            Interlocked.Exchange(ref served, 0);
            var resumed = RunFlow(env);
            long resumedBytes = Interlocked.Read(ref served);

            // Anything fetched beyond this was received twice or lost at the cut. With 31.5 MiB
            // kept, the second attempt fetches 32.5 MiB, 512 KiB over, which meets the goal.
            long rest = blob.Length - half;
            Console.WriteLine($"{label}: kept after the cut {kept / 1048576.0:0.00} MiB of {sizeMiB}; second attempt fetched {resumedBytes / 1048576.0:0.00} MiB " +
                              $"= remaining half + {(resumedBytes - rest) / 1024.0:0} KiB (goal: at most one buffer, {BufferSize / 1024} KiB) -> {(resumedBytes - rest <= BufferSize ? "met" : "MISSED")}");
            Console.WriteLine($"{label}: bytes ratio second attempt / whole download {resumedBytes / (double)wholeBytes:0.000}; " +
                              $"time {resumed.TotalMilliseconds:0} ms vs whole {whole.TotalMilliseconds:0} ms (ratio {resumed.TotalSeconds / whole.TotalSeconds:0.00}; the resume also hashes the kept half)");
        }
    }

    private static void Clear(ContentBenchSupport env)
    {
        foreach (var file in Directory.GetFiles(env.Persistent)) File.Delete(file);
    }

    private static TimeSpan RunFlow(ContentBenchSupport env, bool expectDone = true)
    {
        env.NewEngine();
        var watch = Stopwatch.StartNew();
        var task = env.Start(ResourcesUpdator.GetInstance().VersionUpdate());
        env.RunUntil(() => task.IsDone);
        watch.Stop();
        bool done = FileTool.ReadLocalBundleFile()?.version == "1.0.1";
        // Fails in both directions: a cut download that still completes would make the resume
        // figures meaningless.
        if (done != expectDone) throw new InvalidOperationException(expectDone ? "the download did not complete" : "the cut download completed");
        return watch.Elapsed;
    }
}
