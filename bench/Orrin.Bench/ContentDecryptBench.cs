using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Orrin.Bench;

/// <summary>
/// Deciphering a 64 MiB archive against openssl doing the same work in the same run: the project
/// deciphering into memory it keeps (as start-up does) against openssl writing to /dev/null, and
/// both writing the plain text to a file. openssl's start-up (the same command on a one-block
/// file) is taken off its time. The first run of a fresh process (what the player waits for at
/// start-up) is measured in a child process of this benchmark; the warm figure in this process.
/// </summary>
public sealed class ContentDecryptBench : IBenchmark
{
    private const string ChildFlag = "--decrypt-child";

    public string Name => "content-decrypt";
    public string Summary => "deciphering a 64 MiB archive, first run and warm, vs openssl enc -d -aes-256-cbc doing the same work";

    public void Run(string[] args)
    {
        int at = Array.IndexOf(args, ChildFlag);
        if (at >= 0)
        {
            RunChild(args[at + 1], args[at + 2], args.Length > at + 3 ? args[at + 3] : null);
            return;
        }
        const int sizeMiB = 64, rounds = 7;
        string dir = Path.Combine(Path.GetTempPath(), "orrin-bench-dec-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var plain = RandomNumberGenerator.GetBytes(sizeMiB * 1048576);
            string path = Path.Combine(dir, "lua");
            var file = AssetBundleEncryption.Encrypt(plain);
            File.WriteAllBytes(path, file);
            File.WriteAllBytes(path + ".body", file.AsSpan(16).ToArray());
            File.WriteAllBytes(path + ".tiny", AssetBundleEncryption.Encrypt(new byte[1], file.AsSpan(0, 16)).AsSpan(16).ToArray());
            string key = Convert.ToHexStringLower(AssetBundleEncryption.GenerateKey(AssetBundleEncryption.encryptionKey, 32));
            string iv = Convert.ToHexStringLower(file.AsSpan(0, 16));
            string outFile = Path.Combine(dir, "out.bin");
            TimeSpan? Openssl(string input, string output) =>
                ContentBenchSupport.TimeProcess("openssl", "enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", input, "-out", output);

            if (Openssl(path + ".tiny", "/dev/null") is null) { Console.WriteLine("openssl not found: no baseline"); return; }
            Openssl(path + ".body", outFile);
            if (!File.ReadAllBytes(outFile).AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("openssl gave other bytes");
            using (var check = AssetBundleEncryption.DecryptAssetBundleToMemory(path))
                if (check is null || !check.ToArray().AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("DecryptAssetBundleToMemory gave other bytes");

            var sample = new Dictionary<string, List<double>>();
            void Add(string k, double ms) { if (!sample.TryGetValue(k, out var l)) sample[k] = l = new(); l.Add(ms); }
            var ratios = new Dictionary<string, List<double>>();
            void Ratio(string k, double r) { if (!ratios.TryGetValue(k, out var l)) ratios[k] = l = new(); l.Add(r); }

            for (int i = 0; i < rounds; i++)
            {
                // openssl: start-up alone, then the whole file to /dev/null and to a file.
                double start = Openssl(path + ".tiny", "/dev/null")!.Value.TotalMilliseconds;
                double toNull = Openssl(path + ".body", "/dev/null")!.Value.TotalMilliseconds - start;
                double toFile = Openssl(path + ".body", outFile)!.Value.TotalMilliseconds - start;
                File.Delete(outFile);
                Add("openssl start-up", start);
                Add("openssl to /dev/null", toNull);
                Add("openssl to a file", toFile);

                double firstMemory = Child(path, "memory", null);
                double firstLoaded = Child(path, "memory-library-loaded", null);
                double firstFile = Child(path, "file", outFile);
                File.Delete(outFile);
                Add("first run, into memory", firstMemory);
                Add("first run, into memory, AES loaded", firstLoaded);
                Add("first run, to a file", firstFile);
                // The floor of a first run: fresh memory for the plain bytes, each page written once.
                Add("first run, only touching 64 MiB fresh", Child(path, "touch", null));

                double warmMemory = ToMemory(path);
                double warmFile = ToFile(path, outFile);
                File.Delete(outFile);
                double oneShot = Time(() => { if (AssetBundleEncryption.DecryptAssetBundle(path) is null) throw new InvalidOperationException("decipher failed"); });
                Add("warm, into memory", warmMemory);
                Add("warm, to a file", warmFile);
                Add("warm, DecryptAssetBundle (fresh array)", oneShot);

                Ratio("first run, memory vs /dev/null", toNull / firstMemory);
                Ratio("first run, AES loaded, memory", toNull / firstLoaded);
                Ratio("first run, both to a file", toFile / firstFile);
                Ratio("warm, memory vs /dev/null", toNull / warmMemory);
                Ratio("warm, both to a file", toFile / warmFile);
            }

            Console.WriteLine($"  {sizeMiB} MiB archive, {rounds} rounds; milliseconds, median (min-max); openssl's start-up taken off its figures");
            foreach (var (k, l) in sample) Console.WriteLine($"    {k,-40} {Median(l),7:0.0} ({l.Min():0.0}-{l.Max():0.0})  {sizeMiB * 1000 / Median(l),6:0} MiB/s");
            foreach (var (k, l) in ratios) Console.WriteLine($"    ratio ours/openssl, {k,-32} {Median(l):0.00} ({l.Min():0.00}-{l.Max():0.00})");
            Console.WriteLine($"ratio ours/openssl (1.00 = as fast): first run {Median(ratios["first run, memory vs /dev/null"]):0.00}, warm {Median(ratios["warm, memory vs /dev/null"]):0.00} (into memory vs /dev/null); to a file: first run {Median(ratios["first run, both to a file"]):0.00}, warm {Median(ratios["warm, both to a file"]):0.00}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>What start-up does: the plain bytes in a pooled array that stays held until the archive is unloaded.</summary>
    private static double ToMemory(string path)
    {
        var watch = Stopwatch.StartNew();
        using var plain = AssetBundleEncryption.DecryptAssetBundleToMemory(path) ?? throw new InvalidOperationException("decipher failed");
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double TouchFresh(int bytes)
    {
        var watch = Stopwatch.StartNew();
        var array = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes);
        for (int i = 0; i < bytes; i += 4096) array[i] = 1;
        watch.Stop();
        System.Buffers.ArrayPool<byte>.Shared.Return(array);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double ToFile(string path, string outFile)
    {
        var watch = Stopwatch.StartNew();
        using (var plain = AssetBundleEncryption.DecryptAssetBundleToMemory(path) ?? throw new InvalidOperationException("decipher failed"))
        using (var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            plain.CopyTo(output, 1 << 20);
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Time(Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);

    /// <summary>One decipher in a fresh process of this benchmark; its own time from the call to the result.</summary>
    private static double Child(string path, string mode, string? outFile)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "content-decrypt", ChildFlag, path, mode }) psi.ArgumentList.Add(a);
        if (outFile is not null) psi.ArgumentList.Add(outFile);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string last = output.Trim().Split('\n')[^1];
        if (p.ExitCode != 0 || !double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            throw new InvalidOperationException("the child run failed: " + output);
        return ms;
    }

    private static void RunChild(string path, string mode, string? outFile)
    {
        // The process's cipher library loaded and set up first, as it is in the client once the
        // update has checked a download: what is left is this code's own first-run cost.
        if (mode == "memory-library-loaded")
        {
            using var aes = Aes.Create();
            aes.Key = new byte[32];
            aes.DecryptCbc(new byte[16], new byte[16], PaddingMode.None);
        }
        double ms = mode switch
        {
            "file" => ToFile(path, outFile!),
            "touch" => TouchFresh(64 * 1048576),
            _ => ToMemory(path),
        };
        Console.WriteLine(ms.ToString("R", CultureInfo.InvariantCulture));
    }
}
