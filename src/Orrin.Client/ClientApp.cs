using System.Runtime.InteropServices;
using Orrin.Engine;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Client;

/// <summary>Runs the client: options and settings, log file, window (or none), scene, frame loop, screenshot.</summary>
public static class ClientApp
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = ClientOptions.Parse(args);
        if (options is null)
        {
            stderr.WriteLine(error);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(ClientOptions.Usage);
            return ExitOk;
        }
        if (options.ListScenes)
        {
            foreach (var s in SceneCatalog.All) stdout.WriteLine($"{s.Name,-12} {s.Description}");
            return ExitOk;
        }

        var settings = Settings.FromEnvironment(args);
        var problem = settings.Validate();
        if (problem is not null)
        {
            stderr.WriteLine(problem);
            return ExitUsage;
        }
        string sceneName = options.Scene ?? StartScene.Name;
        if (SceneCatalog.Find(sceneName) is null)
        {
            stderr.WriteLine($"Unknown scene \"{sceneName}\"; known scenes: {string.Join(", ", SceneCatalog.All.Select(s => s.Name))}.");
            return ExitUsage;
        }

        // The engine's log exists before the engine, so start-up lines and a missing display reach the file too.
        var log = new LogSink();
        try
        {
            return RunEngine(options, settings, sceneName, log, stderr);
        }
        catch (Exception ex)
        {
            LogQuietly(log, () => log.Exception(ex));
            stderr.WriteLine($"Orrin client failed: {ex.Message}");
            return ExitFailed;
        }
        finally
        {
            log.CloseFile();
        }
    }

    private static int RunEngine(ClientOptions options, Settings settings, string sceneName, LogSink log, TextWriter stderr)
    {
        log.OpenFile(Path.Combine(settings.DataDir, "orrin.log"));
        log.Log($"Orrin client starting: scene {sceneName}, {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}");
        log.Log("Settings: " + settings.Describe());

        IPlatformBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(options.Width, options.Height)
                : new RaylibBackend(new RaylibBackendOptions { Width = options.Width, Height = options.Height, FontDirectories = options.FontDirectories });
        }
        catch (NoDisplayException ex)
        {
            LogQuietly(log, () => log.Error(ex.Message));
            stderr.WriteLine(ex.Message);
            return ExitNoDisplay;
        }

        var engine = new Orrin.Engine.Engine(backend, log);
        engine.Services.Set(settings);
        int quit = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; Volatile.Write(ref quit, 1); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; Volatile.Write(ref quit, 1); });
        try
        {
            UiSystem.Attach(engine);
            SceneCatalog.RegisterAll(engine.Scenes);
            if (options.MapFile is not null) engine.Services.Set(new Scenes.HexMapScene.Options(options.MapFile));
            engine.Scenes.Load(sceneName);

            long frames = 0;
            var pace = options.Headless && !options.Unpaced ? new HeadlessPace() : null;
            while (engine.IsRunning && !backend.CloseRequested && Volatile.Read(ref quit) == 0 && (options.Frames < 0 || frames < options.Frames))
            {
                engine.RunFrame();
                frames++;
                pace?.WaitForNextFrame(engine.TargetFrameRate);
            }

            int code = ExitOk;
            if (options.Screenshot is not null)
            {
                try
                {
                    engine.SaveScreenshot(options.Screenshot);
                    EngineLog.Log($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
                {
                    LogQuietly(log, () => EngineLog.Error($"Cannot write the screenshot {options.Screenshot}: {ex.Message}"));
                    stderr.WriteLine($"Cannot write the screenshot {options.Screenshot}: {ex.Message}");
                    code = ExitFailed;
                }
            }
            EngineLog.Log($"Orrin client stopping after {frames} frames");
            return code;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    // A failure goes to stderr as one line; the log file still records it.
    private static void LogQuietly(LogSink sink, Action log)
    {
        bool echo = sink.WriteToConsole;
        sink.WriteToConsole = false;
        try { log(); }
        finally { sink.WriteToConsole = echo; }
    }
}
