/*
 * Counts the frames a launch needs until its archives are loaded, once with a single archive and
 * once with thirty. Measure builds the archives from generated content, copies the result to both
 * the server and the persistent folder so that nothing is left to update, then builds the start
 * scene and runs paced frames. It stops when Main reports success or when the Stop stub is called
 * in place of the script system.
 */
using System.IO.Compression;
using System.Text;
using Orrin.Engine;
using Orrin.DevTools.Content;

namespace Orrin.Bench;

/// <summary>Frames from launch to the last archive loaded, with 30 archives, at a 60 fps pace; 1 archive as the baseline.</summary>
public sealed class ContentStartupBench : IBenchmark
{
    public string Name => "content-startup";
    public string Summary => "frames from launch to last archive loaded: 30 archives vs 1";

    /// <summary>
    /// Stands in for the script system and only records that it was reached, which gives the frame
    /// loop a second way to end.
    /// </summary>
    private sealed class Stop : IScriptStarter
    {
        public bool Started;
        public void InitLua(Main owner) => Started = true;
        public void Tick() { }
    }

    public void Run(string[] args)
    {
        const int runs = 3;
        var one = Measure(1, runs);
        var thirty = Measure(30, runs);
        Console.WriteLine($"1 archive  : {one.Frames,4} frames to the last archive loaded, {one.Ms,6:0} ms (60 fps pace, up-to-date server; median of {runs})");
        Console.WriteLine($"30 archives: {thirty.Frames,4} frames, {thirty.Ms,6:0} ms");
        Console.WriteLine($"ratio 30/1 : {(double)thirty.Frames / one.Frames:0.00} in frames");
    }

    private static (long Frames, double Ms) Measure(int archives, int runs)
    {
        var results = new List<(long, double)>();
        for (int r = 0; r < runs; r++)
        {
            using var env = new ContentBenchSupport();
            string source = Path.Combine(env.Root, "source");
            for (int i = 0; i < archives; i++)
            {
                // One archive is named "lua" and the others a01, a02 and so on, up to a29 for
                // thirty.
                string name = i == 0 ? "lua" : "a" + i.ToString("00");
                string dir = Path.Combine(source, name);
                Directory.CreateDirectory(dir);
                // A few hundred KiB of mixed content per archive.
                var rnd = new Random(i);
                var bytes = new byte[256 * 1024];
                rnd.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(dir, "blob.bytes"), bytes);
                File.WriteAllText(Path.Combine(dir, "Main.lua.txt"), new StringBuilder().Insert(0, "print('x')\n", 2000).ToString());
            }
            ContentBuilder.Build(new ContentBuildOptions { SourceDir = source, OutputDir = env.Packaged, Version = "1.0.0" });
            foreach (var f in Directory.GetFiles(env.Packaged)) File.Copy(f, Path.Combine(env.ServerDir, Path.GetFileName(f)));
            // A second launch: the copy is done, the server is up to date, every archive opens.
            foreach (var f in Directory.GetFiles(env.Packaged)) File.Copy(f, Path.Combine(env.Persistent, Path.GetFileName(f)));

            var engine = env.NewEngine();
            var stop = new Stop();
            // Set before the scene is built, so that the stub is in place when Main starts. The
            // field is static and outlives the engine, hence the reset in the finally block.
            Main.ScriptStarter = stop;
            try
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                StartScene.Build(engine.Scenes.ActiveScene);
                var main = engine.Objects.Select(o => o.GetComponent<Main>()).First(m => m is not null)!;
                // The pace matters for the milliseconds: at 60 fps, 30 frames take at least about
                // 500 ms however little work they do.
                long frames = env.RunUntil(() => main.isLoadABSuccess || stop.Started, TimeSpan.FromSeconds(1.0 / 60));
                results.Add((frames, watch.Elapsed.TotalMilliseconds));
            }
            finally
            {
                Main.ScriptStarter = null;
            }
        }
        // Sorted by frames, so the milliseconds belong to the run with the median frame count and
        // are not a median of their own.
        return results.OrderBy(x => x.Item1).ElementAt(results.Count / 2);
    }
}
