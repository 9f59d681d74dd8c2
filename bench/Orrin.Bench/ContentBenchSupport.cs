using System.Collections;
using System.Diagnostics;
using Orrin.Engine;
using Orrin.DevTools.Content;

namespace Orrin.Bench;

/// <summary>Temporary folders, settings, a loopback content server and a headless engine for the content benchmarks.</summary>
internal sealed class ContentBenchSupport : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "orrin-bench-" + Guid.NewGuid().ToString("N")[..8]);
    public readonly string Persistent;
    public readonly string Packaged;
    public readonly string ServerDir;
    public readonly ContentServer Server;
    private Settings _settings;
    public Orrin.Engine.Engine? Engine;

    public ContentBenchSupport()
    {
        Persistent = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "packaged");
        ServerDir = Path.Combine(Root, "server");
        foreach (var d in new[] { Persistent, Packaged, ServerDir }) Directory.CreateDirectory(d);
        // Started before the settings are built, because the resource host needs the port the
        // server reports once it runs.
        Server = new ContentServer(ServerDir, 0).Start();
        _settings = new Settings()
            .With(Settings.DataDirDef, Persistent)
            .With(Settings.PackagedDirDef, Packaged)
            .With(Settings.ResourceHostDef, "127.0.0.1:" + Server.Port);
    }

    /// <summary>Later engines fetch from <paramref name="hostPort"/> instead of the content tool's server.</summary>
    public void UseResourceHost(string hostPort) => _settings = _settings.With(Settings.ResourceHostDef, hostPort);

    /// <summary>The current engine's log, for benchmarks that time what it reports.</summary>
    public LogSink? Log => Engine?.Log;

    /// <summary>A fresh engine (a fresh launch): its archives, registries and singletons start empty.</summary>
    public Orrin.Engine.Engine NewEngine()
    {
        Engine?.Shutdown();
        Engine = new Orrin.Engine.Engine(new HeadlessBackend(1080, 1920), new LogSink { WriteToConsole = false });
        // The one settings object goes into each new engine, so successive launches see the same
        // folders and server.
        Engine.Services.Set(_settings);
        return Engine;
    }

    /// <summary>Runs frames until done; with a frame period the loop sleeps to keep that pace.</summary>
    public long RunUntil(Func<bool> done, TimeSpan? period = null, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            // Checked between frames only, so a frame that blocks is not interrupted; without a
            // limit, two minutes apply.
            if (watch.Elapsed > (limit ?? TimeSpan.FromMinutes(2))) throw new TimeoutException("benchmark run did not finish");
            var frameStart = watch.Elapsed;
            Engine!.RunFrame();
            frames++;
            if (period is { } p)
            {
                // Sleeps just the unused part of the period: 16.7 ms with a 5 ms frame leaves 11.7
                // ms. An overlong frame gives a negative rest and the next one follows at once.
                var left = p - (watch.Elapsed - frameStart);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
        }
        return frames;
    }

    public StepTask Start(IEnumerator routine) => new SceneObject("BenchHost").AddComponent<Host>().StartTask(routine);

    private sealed class Host : SceneComponent { }

    /// <summary>Runs a command and returns its wall time; null when it cannot run.</summary>
    public static TimeSpan? TimeProcess(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err.Trim()}");
            return watch.Elapsed;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be started, so a missing tool
            // gives null while a tool that ran and failed throws InvalidOperationException.
            return null;
        }
    }

    /// <summary>
    /// An even count takes the upper middle: four samples give index 2, the third smallest. An
    /// empty list throws.
    /// </summary>
    public static TimeSpan Median(List<TimeSpan> samples) => samples.Order().ElementAt(samples.Count / 2);

    public static double MiBps(long bytes, TimeSpan t) => bytes / 1048576.0 / t.TotalSeconds;

    public void Dispose()
    {
        Engine?.Shutdown();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
