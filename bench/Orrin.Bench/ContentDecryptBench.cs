using System.Diagnostics;
using System.Security.Cryptography;

namespace Orrin.Bench;

/// <summary>Deciphering a 64 MiB archive file into memory, against openssl deciphering the same bytes.</summary>
public sealed class ContentDecryptBench : IBenchmark
{
    public string Name => "content-decrypt";
    public string Summary => "DecryptAssetBundle on a 64 MiB file vs openssl enc -d -aes-256-cbc";

    public void Run(string[] args)
    {
        const int sizeMiB = 64, runs = 7;
        string dir = Path.Combine(Path.GetTempPath(), "orrin-bench-dec-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var plain = RandomNumberGenerator.GetBytes(sizeMiB * 1048576);
            string path = Path.Combine(dir, "lua");
            var file = AssetBundleEncryption.Encrypt(plain);
            File.WriteAllBytes(path, file);
            File.WriteAllBytes(path + ".body", file.AsSpan(16).ToArray());
            string key = Convert.ToHexStringLower(AssetBundleEncryption.GenerateKey(AssetBundleEncryption.encryptionKey, 32));
            string iv = Convert.ToHexStringLower(file.AsSpan(0, 16));

            var ours = new List<TimeSpan>();
            var openssl = new List<TimeSpan>();
            for (int i = 0; i < runs; i++)
            {
                var watch = Stopwatch.StartNew();
                var result = AssetBundleEncryption.DecryptAssetBundle(path);
                watch.Stop();
                if (result is null || result.Length != plain.Length) throw new InvalidOperationException("decipher failed");
                ours.Add(watch.Elapsed);
                var o = ContentBenchSupport.TimeProcess("openssl", "enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", path + ".body", "-out", Path.Combine(dir, "out.bin"));
                if (o is null) { Console.WriteLine("openssl not found: no baseline"); return; }
                openssl.Add(o.Value);
            }
            if (!File.ReadAllBytes(Path.Combine(dir, "out.bin")).AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("openssl gave other bytes");
            var a = ContentBenchSupport.Median(ours);
            var b = ContentBenchSupport.Median(openssl);
            Console.WriteLine($"DecryptAssetBundle (read + decipher to memory): {a.TotalMilliseconds,7:0} ms  {ContentBenchSupport.MiBps(plain.Length, a),6:0} MiB/s  (median of {runs})");
            Console.WriteLine($"openssl enc -d (read + decipher + write file) : {b.TotalMilliseconds,7:0} ms  {ContentBenchSupport.MiBps(plain.Length, b),6:0} MiB/s  (process start included)");
            Console.WriteLine($"throughput ratio ours/openssl                 : {b.TotalSeconds / a.TotalSeconds:0.00}  (1.00 = as fast as openssl)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
