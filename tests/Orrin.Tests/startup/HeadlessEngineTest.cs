using Orrin.Engine;

namespace Orrin.Tests.Startup;

/// <summary>
/// A fresh headless engine per test with the framework's class-wide state reset, and the engine
/// log lines captured for assertions.
/// </summary>
public abstract class HeadlessEngineTest : IDisposable
{
    private readonly List<(string Message, string StackTrace, LogKind Kind)> _lines = new();
    private readonly LogMessageHandler _capture;

    protected readonly Orrin.Engine.Engine Engine;

    /// <summary>This test's own data and packaged folders, so nothing touches the user's real ones.</summary>
    protected readonly string TempRoot = Path.Combine(Path.GetTempPath(), "orrin-test-" + Guid.NewGuid().ToString("N"));

    protected HeadlessEngineTest(int width = 1080, int height = 1920, float frameTime = 1f / 60f)
    {
        EngineLog.WriteToConsole = false;
        ResetFrameworkState();
        UseTempFolders();
        _capture = (m, s, k) => { lock (_lines) _lines.Add((m, s, k)); };
        EngineLog.MessageReceived += _capture;
        Engine = Orrin.Engine.Engine.CreateHeadless(width, height, frameTime);
    }

    protected HeadlessBackend Headless => (HeadlessBackend)Engine.Backend;

    /// <summary>Messages of the engine log lines of one kind seen so far.</summary>
    protected List<string> LogLines(LogKind kind = LogKind.Log)
    {
        lock (_lines) return _lines.Where(l => l.Kind == kind).Select(l => l.Message).ToList();
    }

    /// <summary>Runs frames until the condition holds, pausing between frames for work on other threads.</summary>
    protected bool RunFramesUntil(Func<bool> condition, double wallClockSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallClockSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Engine.RunFrame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs frames until the game clock reaches the given time.</summary>
    protected void RunToGameTime(double seconds)
    {
        while (Engine.Time.Time < seconds - 1e-6) Engine.RunFrame();
    }

    private void UseTempFolders()
    {
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Path.Combine(TempRoot, "data"))
            .With(Settings.PackagedDirDef, Path.Combine(TempRoot, "packaged"));
    }

    private static void ResetFrameworkState()
    {
        Logger.ResetForNewRun();
        LoggerHelper.ResetForNewRun();
        LoadingUI.ResetForNewRun();
        Settings.Current = new Settings();
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        EngineLog.MessageReceived -= _capture;
        ResetFrameworkState();
        try { if (Directory.Exists(TempRoot)) Directory.Delete(TempRoot, true); }
        catch (IOException) { } // a file still open by a finished request; the OS temp cleaner takes it
        GC.SuppressFinalize(this);
    }
}
