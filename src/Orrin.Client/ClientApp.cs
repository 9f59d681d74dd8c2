/*
 * Turns the command line into one run of the client and an exit code. Run answers the requests
 * that need no engine, then checks settings, scene name and input script, so bad input ends with
 * ExitUsage before a log file or window exists. RunEngine does the rest: crash records, log file,
 * backend, engine, scene, frame loop, then the layout check, screenshot and window state. A null
 * RaylibBackendOptions means headless throughout RunEngine. Clean-up runs inside out: engine
 * shutdown, quit signals, crash records, and last the log file, which Run closes.
 */
using Orrin.Engine;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Client;

/// <summary>Runs the client: options and settings, log file, window (or none), scene, frame loop, screenshot.</summary>
public static class ClientApp
{
    /// <summary>
    /// ExitUsage covers everything refused before the engine starts: bad options, invalid settings,
    /// an unknown scene, an unreadable input script. ExitFailed is also the result of a run that
    /// finished but failed its layout check or screenshot.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3;

    /// <summary>Ended at once: a script call that did not come back, or a quit that did not finish.</summary>
    public const int ExitStuck = 4;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = ClientOptions.Parse(args);
        if (options is null)
        {
            stderr.WriteLine(error);
            return ExitUsage;
        }
        // Help and the scene list are answered before the settings are read, so they work even
        // when the settings are invalid.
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
        if (options.DevScripts is not null)
        {
            // Live reload runs code from outside the shipped content: development runs only, local folders only.
            if (!settings.Development)
            {
                stderr.WriteLine("--dev-scripts needs the development setting (--development true).");
                return ExitUsage;
            }
            if (!Directory.Exists(options.DevScripts))
            {
                stderr.WriteLine($"--dev-scripts: the folder \"{options.DevScripts}\" does not exist.");
                return ExitUsage;
            }
        }
        // Checked here although the scene loads much later: a mistyped name then costs no window
        // and returns ExitUsage instead of ending as an exception in RunEngine.
        string sceneName = options.Scene ?? StartScene.Name;
        if (SceneCatalog.Find(sceneName) is null)
        {
            stderr.WriteLine($"Unknown scene \"{sceneName}\"; known scenes: {string.Join(", ", SceneCatalog.All.Select(s => s.Name))}.");
            return ExitUsage;
        }

        InputScript? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = InputScript.Load(options.InputScript);
            }
            catch (FormatException ex)
            {
                stderr.WriteLine(ex.Message);
                return ExitUsage;
            }
        }

        // The engine's log exists before the engine, so start-up lines and a missing display reach the file too.
        var log = new LogSink();
        try
        {
            return RunEngine(options, settings, sceneName, script, log, stderr);
        }
        catch (Exception ex)
        {
            // By now RunEngine has unwound, so the engine it started is already shut down; the log
            // file is still open until the finally below.
            LogQuietly(log, () => log.Exception(ex));
            stderr.WriteLine($"Orrin client failed: {ex.Message}");
            return ExitFailed;
        }
        finally
        {
            log.CloseFile();
        }
    }

    private static int RunEngine(ClientOptions options, Settings settings, string sceneName, InputScript? script, LogSink log, TextWriter stderr)
    {
        string logFile = Path.Combine(settings.DataDir, "orrin.log");
        // Before the log file starts again: a run that died must still be describable from its log.
        using var crashRecords = CrashRecords.Start(settings.DataDir, logFile);
        log.OpenFile(logFile);
        string windowFile = Path.Combine(settings.DataDir, WindowStateFile.FileName);
        // Arguments are evaluated left to right, so Load has filled damaged before it is passed
        // on. A headless run neither reads the window file nor, at the end, writes it.
        var windowOptions = options.Headless ? null : WindowOptions(options, WindowStateFile.Load(windowFile, out string? damaged), damaged, windowFile, log);
        log.Log(windowOptions is null
            ? $"Orrin client starting: scene {sceneName}, headless {options.Width}x{options.Height}"
            : $"Orrin client starting: scene {sceneName}, window {windowOptions.Width}x{windowOptions.Height}{(windowOptions.Fullscreen ? " fullscreen" : "")}");
        log.Log("Settings: " + settings.Describe());

        IPlatformBackend backend;
        try
        {
            // Created before the engine and outside its try block, so a missing display returns
            // ExitNoDisplay with no engine to shut down.
            backend = windowOptions is null ? new HeadlessBackend(options.Width, options.Height) : new RaylibBackend(windowOptions);
        }
        catch (NoDisplayException ex)
        {
            LogQuietly(log, () => log.Error(ex.Message));
            stderr.WriteLine(ex.Message);
            return ExitNoDisplay;
        }

        // FitToMonitor is set only for a remembered size, so a size given on the command line is
        // not reported here even if the window came out different.
        if (windowOptions is { FitToMonitor: true } && (backend.ScreenWidth, backend.ScreenHeight) != (windowOptions.Width, windowOptions.Height))
            log.Log($"Window fitted to its monitor: {backend.ScreenWidth}x{backend.ScreenHeight} (remembered {windowOptions.Width}x{windowOptions.Height})");
        var engine = new Orrin.Engine.Engine(backend, log);
        engine.Services.Set(settings);
        if (options.DevScripts is not null) engine.Services.Set(new DevScriptFolder(options.DevScripts));
        // Declared before the try, so it is disposed after engine.Shutdown: the watchdog and a
        // second signal can still end the process while the shutdown hangs.
        using var quit = new QuitSignals(log, stderr, engine.Quit);
        try
        {
            UiSystem.Attach(engine);
            SceneCatalog.RegisterAll(engine.Scenes);
            // Must be set before the scene loads: HexMapScene.Build looks it up and shows the
            // showcase map when it finds none.
            if (options.MapFile is not null) engine.Services.Set(new Scenes.HexMapScene.Options(options.MapFile));
            engine.Scenes.Load(sceneName);
            if (script is not null)
            {
                InputScriptPlayer.Attach(engine, script);
                EngineLog.Log($"Playing {script.Events.Count} input events from {options.InputScript}");
            }

            long frames = 0;
            // Null for a window or an unpaced run, which makes the wait in the loop a no-op.
            // Otherwise, at a target of 50 frames a second, a frame that took 5 ms is followed by
            // a sleep of about 15 ms.
            var pace = options.Headless && !options.Unpaced ? new HeadlessPace() : null;
            // A negative frame count means no limit; 0 runs no frame, and 3 runs frames while the
            // counter is 0, 1 and 2. Every condition is tested between frames only, so a quit lets
            // the current frame finish.
            while (engine.IsRunning && !backend.CloseRequested && !quit.Requested && (options.Frames < 0 || frames < options.Frames))
            {
                engine.RunFrame();
                frames++;
                pace?.WaitForNextFrame(engine.TargetFrameRate);
            }

            int code = ExitOk;
            // Layout check and screenshot need the live engine, so they come before the shutdown.
            // A failed check only sets the exit code, so the screenshot is still taken to show the
            // problem.
            if (options.CheckLayout)
            {
                var problems = LayoutAudit.Check(engine);
                foreach (var p in problems) stderr.WriteLine("Layout: " + p);
                if (problems.Count > 0) code = ExitFailed;
                else EngineLog.Log($"Layout checked at {backend.ScreenWidth}x{backend.ScreenHeight}: everything inside the window, no widgets overlapping");
            }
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
            // Reached only when the loop and the steps after it throw nothing out of this method;
            // otherwise the file keeps its earlier state.
            if (backend is RaylibBackend window) RememberWindow(window, windowFile);
            return code;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>The window as last time, unless the command line says otherwise for this launch.</summary>
    internal static RaylibBackendOptions WindowOptions(ClientOptions options, WindowState? remembered, string? damaged, string file, LogSink log)
    {
        if (damaged is not null) log.Warning($"Window settings {file} ignored: {damaged}.");
        // With 1600x900 remembered and no size given, the window opens at 1600x900, fitted to the
        // monitor. With 1280x720 given, that size wins unfitted, yet the remembered placement and
        // fullscreen state still apply.
        bool useRemembered = !options.SizeGiven && remembered is not null;
        var (w, h) = useRemembered ? (remembered!.Width, remembered.Height) : (options.Width, options.Height);
        return new RaylibBackendOptions
        {
            Width = w,
            Height = h,
            FitToMonitor = useRemembered,
            FontDirectories = options.FontDirectories,
            Placement = remembered,
            Fullscreen = options.Fullscreen || remembered is { Fullscreen: true },
        };
    }

    // Not remembering is no reason to fail a run that went well: one line says why.
    private static void RememberWindow(RaylibBackend window, string file)
    {
        try { WindowStateFile.Save(file, window.Window.CurrentState()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"Could not remember the window in {file}: {ex.Message}");
        }
    }

    // A failure goes to stderr as one line; the log file still records it.
    private static void LogQuietly(LogSink sink, Action log)
    {
        // The earlier value is put back even if the logging throws, so later lines reach the
        // console as before.
        bool echo = sink.WriteToConsole;
        sink.WriteToConsole = false;
        try { log(); }
        finally { sink.WriteToConsole = echo; }
    }
}
