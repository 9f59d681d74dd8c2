/*
 * Times the update routine against curl on one random file, both fetching it from the same
 * loopback server. Run publishes the file with a manifest that names it, does an untimed pass of
 * each, then measures in rounds and prints medians and curl/flow ratios. RunFlow empties the
 * persistent folder and starts a new engine on each call, so no pass finds an earlier download.
 * DiskCost and HashCost time writing, flushing and hashing the same bytes alone, to show what
 * those steps contribute.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Orrin.Bench;

/// <summary>The update flow fetching one 64 MiB archive from the loopback content server, against curl on the same file.</summary>
public sealed class ContentDownloadBench : IBenchmark
{
    public string Name => "content-download";
    public string Summary => "update flow download of a 64 MiB archive vs curl, same loopback server";

    public void Run(string[] args)
    {
        const int sizeMiB = 64, runs = 5;
        using var env = new ContentBenchSupport();
        var blob = RandomNumberGenerator.GetBytes(sizeMiB * 1048576);
        string md5 = Convert.ToHexStringLower(MD5.HashData(blob));
        // The stored name ends in the first eight hex digits of the MD5, and the manifest entry
        // repeats those digits in hash and the full digest in md5. All three have to come from the
        // same blob.
        string stored = "big_" + md5[..8];
        File.WriteAllBytes(Path.Combine(env.ServerDir, stored), blob);
        File.WriteAllText(Path.Combine(env.ServerDir, Const.BUNDLE_NAME), new FileMD5
        {
            version = "1.0.1",
            files = { new MD5Message { file = "big", hash = md5[..8], md5 = md5, fileLength = blob.Length.ToString() } },
        }.ToJson());
        string url = env.Server.DownloadUrl + "/" + stored + "?timestamp=1";

        // The manifest is only a few hundred bytes, so fetching it costs little more than starting
        // curl and making one request; that time is later subtracted.
        string tiny = env.Server.DownloadUrl + "/" + Const.BUNDLE_NAME + "?timestamp=1";
        string fetched = Path.Combine(env.Root, "curl.bin");
        TimeSpan? Curl(string u) => ContentBenchSupport.TimeProcess("curl", "-s", "-f", "-o", fetched, u);
        // The same checks as the flow: the body to a file, its MD5 on the way, the file flushed to the disk.
        TimeSpan? CurlChecked() => ContentBenchSupport.TimeProcess("bash", "-c",
            "set -o pipefail; curl -s -f \"$1\" | tee \"$2\" | md5sum > /dev/null && sync \"$2\"", "curl-checked", url, fetched);

        // Warm-up: the flow's code is compiled, the file is in the server's page cache, curl's libraries are loaded.
        RunFlow(env, null);
        if (Curl(url) is null) { Console.WriteLine("curl not found: no baseline"); return; }

        var flow = new List<double>();
        var paced = new List<double>();
        var curl = new List<double>();
        var curlChecked = new List<double>();
        var ratios = new List<double>();
        var checkedRatios = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double f = RunFlow(env, null).TotalMilliseconds;
            // Measured anew in each round, so the correction follows the machine's current load.
            // With 10 ms here and 110 ms for the archive, the transfer counts as 100 ms.
            double startUp = Curl(tiny)!.Value.TotalMilliseconds;
            double c = Curl(url)!.Value.TotalMilliseconds - startUp;
            File.Delete(fetched);
            // Only curl's start-up comes off; starting bash, tee, md5sum and sync stays in this
            // figure. Null here means bash itself could not be started, while a failing pipeline
            // already throws in TimeProcess.
            double cc = (CurlChecked() ?? throw new InvalidOperationException("curl | tee | md5sum failed")).TotalMilliseconds - startUp;
            File.Delete(fetched);
            flow.Add(f);
            curl.Add(c);
            curlChecked.Add(cc);
            // Curl's time over the flow's, paired within the round: 100 ms against 125 ms gives
            // 0.80, so below 1 the flow is slower. The median of these pairs can differ from the
            // quotient of the two medians.
            ratios.Add(c / f);
            checkedRatios.Add(cc / f);
            // Kept out of the ratios, because the sleeps between frames are part of this time.
            paced.Add(RunFlow(env, TimeSpan.FromSeconds(1.0 / 60)).TotalMilliseconds);
        }
        long bytes = blob.Length;
        // Throughput comes from the median time: 64 MiB in 200 ms prints 320 MiB/s.
        string Line(List<double> l) => $"{Median(l),8:0} ms ({l.Min():0}-{l.Max():0})  {bytes / 1048576.0 / (Median(l) / 1000),7:0} MiB/s";
        Console.WriteLine($"  {sizeMiB} MiB from the content tool's loopback server, warm, {runs} rounds; curl's start-up (the same command on the manifest) taken off its figures");
        Console.WriteLine($"    update flow, unpaced frames : {Line(flow)}  (manifest + HEAD + GET + MD5 check + flush + move)");
        Console.WriteLine($"    update flow, 60 fps frames  : {Line(paced)}");
        Console.WriteLine($"    curl -o file                : {Line(curl)}");
        Console.WriteLine($"    curl | tee file | md5sum; sync file: {Line(curlChecked)}");
        var (write, flush) = DiskCost(env, blob);
        Console.WriteLine($"    of which the disk: writing 64 MiB {write.TotalMilliseconds:0} ms, flushing it {flush.TotalMilliseconds:0} ms (the flow flushes before it moves a file into place; plain curl does not)");
        Console.WriteLine($"    MD5 of 64 MiB on one core   : {HashCost(blob).TotalMilliseconds,8:0} ms");
        Console.WriteLine($"ratio flow/curl (1.00 = as fast), warm: vs curl -o {Median(ratios):0.00} ({ratios.Min():0.00}-{ratios.Max():0.00}), vs curl with MD5 and sync {Median(checkedRatios):0.00} ({checkedRatios.Min():0.00}-{checkedRatios.Max():0.00})");
    }

    private static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);

    private static (TimeSpan Write, TimeSpan Flush) DiskCost(ContentBenchSupport env, byte[] blob)
    {
        var writes = new List<TimeSpan>();
        var flushes = new List<TimeSpan>();
        for (int i = 0; i < 3; i++)
        {
            string path = Path.Combine(env.Root, "disk-" + i);
            var watch = Stopwatch.StartNew();
            // A buffer size of 1 turns off FileStream's own buffering, so each 128 KiB write goes
            // straight to the system and none of it slips into the flush figure.
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                for (int o = 0; o < blob.Length; o += 128 * 1024) fs.Write(blob, o, Math.Min(128 * 1024, blob.Length - o));
                writes.Add(watch.Elapsed);
                watch.Restart();
                // Passing true asks the system to push its cached pages to the disk, not only to
                // empty the stream's buffer. The time is taken before the stream closes.
                fs.Flush(true);
                flushes.Add(watch.Elapsed);
            }
            File.Delete(path);
        }
        return (ContentBenchSupport.Median(writes), ContentBenchSupport.Median(flushes));
    }

    private static TimeSpan HashCost(byte[] blob)
    {
        var samples = new List<TimeSpan>();
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            for (int o = 0; o < blob.Length; o += 1048576) md5.AppendData(blob, o, Math.Min(1048576, blob.Length - o));
            // Finishes the digest and clears the state, so the one hash object can serve the next
            // pass.
            md5.GetHashAndReset();
            samples.Add(watch.Elapsed);
        }
        return ContentBenchSupport.Median(samples);
    }

    private static TimeSpan RunFlow(ContentBenchSupport env, TimeSpan? period)
    {
        // Removes the manifest and archive left by the previous pass; otherwise there would be
        // nothing new to download.
        foreach (var file in Directory.GetFiles(env.Persistent)) File.Delete(file);
        env.NewEngine();
        // Starts after the engine is built, so engine construction is not counted.
        var watch = Stopwatch.StartNew();
        var task = env.Start(ResourcesUpdator.GetInstance().VersionUpdate());
        env.RunUntil(() => task.IsDone, period);
        watch.Stop();
        // A finished task alone does not prove success; the local manifest must carry the served
        // version. A missing manifest gives null and throws too.
        if (FileTool.ReadLocalBundleFile()?.version != "1.0.1") throw new InvalidOperationException("the download did not complete");
        return watch.Elapsed;
    }
}
