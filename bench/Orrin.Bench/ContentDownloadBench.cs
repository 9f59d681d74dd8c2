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
        string stored = "big_" + md5[..8];
        File.WriteAllBytes(Path.Combine(env.ServerDir, stored), blob);
        File.WriteAllText(Path.Combine(env.ServerDir, Const.BUNDLE_NAME), new FileMD5
        {
            version = "1.0.1",
            files = { new MD5Message { file = "big", hash = md5[..8], md5 = md5, fileLength = blob.Length.ToString() } },
        }.ToJson());
        string url = env.Server.DownloadUrl + "/" + stored + "?timestamp=1";

        var flow = new List<TimeSpan>();
        var paced = new List<TimeSpan>();
        var curl = new List<TimeSpan>();
        var curlChecked = new List<TimeSpan>();
        for (int i = 0; i < runs; i++)
        {
            flow.Add(RunFlow(env, null));
            paced.Add(RunFlow(env, TimeSpan.FromSeconds(1.0 / 60)));
            var c = ContentBenchSupport.TimeProcess("curl", "-s", "-f", "-o", Path.Combine(env.Root, "curl.bin"), url);
            if (c is null) { Console.WriteLine("curl not found: no baseline"); return; }
            curl.Add(c.Value);
            // The same work the flow does: fetch, checksum, flush to the disk.
            string fetched = Path.Combine(env.Root, "curl-checked.bin");
            var all = ContentBenchSupport.TimeProcess("curl", "-s", "-f", "-o", fetched, url);
            var sum = ContentBenchSupport.TimeProcess("md5sum", fetched);
            var synced = ContentBenchSupport.TimeProcess("sync", fetched);
            if (all is not null && sum is not null && synced is not null) curlChecked.Add(all.Value + sum.Value + synced.Value);
            File.Delete(fetched);
        }
        var f = ContentBenchSupport.Median(flow);
        var p = ContentBenchSupport.Median(paced);
        var b = ContentBenchSupport.Median(curl);
        long bytes = blob.Length;
        Console.WriteLine($"update flow, unpaced frames : {f.TotalMilliseconds,8:0} ms  {ContentBenchSupport.MiBps(bytes, f),7:0} MiB/s  (manifest + HEAD + GET + MD5 check + move; median of {runs})");
        Console.WriteLine($"update flow, 60 fps frames  : {p.TotalMilliseconds,8:0} ms  {ContentBenchSupport.MiBps(bytes, p),7:0} MiB/s");
        Console.WriteLine($"curl, same file and server  : {b.TotalMilliseconds,8:0} ms  {ContentBenchSupport.MiBps(bytes, b),7:0} MiB/s  (process start included)");
        Console.WriteLine($"throughput ratio flow/curl  : {b.TotalSeconds / f.TotalSeconds:0.00} unpaced, {b.TotalSeconds / p.TotalSeconds:0.00} at 60 fps  (1.00 = as fast as curl)");
        if (curlChecked.Count > 0)
        {
            var cc = ContentBenchSupport.Median(curlChecked);
            Console.WriteLine($"curl + md5sum + sync        : {cc.TotalMilliseconds,8:0} ms  {ContentBenchSupport.MiBps(bytes, cc),7:0} MiB/s  (the same checks as the flow)");
            Console.WriteLine($"throughput ratio flow/that  : {cc.TotalSeconds / f.TotalSeconds:0.00} unpaced");
        }
        var (write, flush) = DiskCost(env, blob);
        Console.WriteLine($"of which the disk: writing 64 MiB {write.TotalMilliseconds:0} ms, flushing it to the disk {flush.TotalMilliseconds:0} ms (the flow flushes before moving a file into place; curl does not)");
        Console.WriteLine($"MD5 of 64 MiB on one core     : {HashCost(blob).TotalMilliseconds,8:0} ms  (serial: the flow cannot receive faster than this)");
    }

    private static (TimeSpan Write, TimeSpan Flush) DiskCost(ContentBenchSupport env, byte[] blob)
    {
        var writes = new List<TimeSpan>();
        var flushes = new List<TimeSpan>();
        for (int i = 0; i < 3; i++)
        {
            string path = Path.Combine(env.Root, "disk-" + i);
            var watch = Stopwatch.StartNew();
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                for (int o = 0; o < blob.Length; o += 128 * 1024) fs.Write(blob, o, Math.Min(128 * 1024, blob.Length - o));
                writes.Add(watch.Elapsed);
                watch.Restart();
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
            md5.GetHashAndReset();
            samples.Add(watch.Elapsed);
        }
        return ContentBenchSupport.Median(samples);
    }

    private static TimeSpan RunFlow(ContentBenchSupport env, TimeSpan? period)
    {
        foreach (var file in Directory.GetFiles(env.Persistent)) File.Delete(file);
        env.NewEngine();
        var watch = Stopwatch.StartNew();
        var task = env.Start(ResourcesUpdator.GetInstance().VersionUpdate());
        env.RunUntil(() => task.IsDone, period);
        watch.Stop();
        if (FileTool.ReadLocalBundleFile()?.version != "1.0.1") throw new InvalidOperationException("the download did not complete");
        return watch.Elapsed;
    }
}
