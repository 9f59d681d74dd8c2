using Orrin.Engine;

namespace Orrin.Testing;

/// <summary>
/// The one way a test starts an engine: a fresh headless engine per test, current for the test's
/// flow, with its log captured (and kept off the console) and a temporary folder of its own.
/// Disposing the test shuts the engine down, which disposes everything the engine owns — its
/// registries, singletons, script environment and pools — so no test resets shared state and
/// tests can run side by side.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly List<(string Message, string StackTrace, LogKind Kind)> _lines = new();

    protected readonly Engine.Engine Engine;

    /// <summary>This test's own folder (created on demand), removed when the test ends.</summary>
    protected readonly string TempRoot = Path.Combine(Path.GetTempPath(), "orrin-test-" + Guid.NewGuid().ToString("N"));

    protected EngineTest(int width = 1080, int height = 1920, float frameTime = 1f / 60f)
    {
        var log = new LogSink { WriteToConsole = false };
        log.MessageReceived += (m, s, k) => { lock (_lines) _lines.Add((m, s, k)); };
        Engine = new Engine.Engine(new HeadlessBackend(width, height, frameTime), log);
    }

    protected HeadlessBackend Headless => (HeadlessBackend)Engine.Backend;

    /// <summary>Messages of the engine log lines of one kind seen so far.</summary>
    protected List<string> LogLines(LogKind kind = LogKind.Log)
    {
        lock (_lines) return _lines.Where(l => l.Kind == kind).Select(l => l.Message).ToList();
    }

    /// <summary>Every engine log line seen so far, with its kind.</summary>
    protected List<(string Message, LogKind Kind)> AllLogLines()
    {
        lock (_lines) return _lines.Select(l => (l.Message, l.Kind)).ToList();
    }

    /// <summary>Forgets the log lines seen so far (a later check then sees only what comes after).</summary>
    protected void ClearLogLines()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>Runs frames until the condition holds, pausing between frames for work on other threads.</summary>
    /// <param name="wallClockSeconds">Real time allowed; by default <see cref="Deadline.Generous"/>.</param>
    protected bool RunFramesUntil(Func<bool> condition, double? wallClockSeconds = null)
    {
        var deadline = DateTime.UtcNow + (wallClockSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : Deadline.Generous);
        while (DateTime.UtcNow < deadline)
        {
            Engine.RunFrame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs frames until the condition holds; a run that never gets there fails the test, naming <paramref name="what"/>.</summary>
    protected void RunFramesUntil(Func<bool> condition, string what) => Deadline.WaitUntil(condition, what, Engine.RunFrame);

    /// <summary>Runs frames until the game clock reaches the given time.</summary>
    protected void RunToGameTime(double seconds)
    {
        while (Engine.Time.Time < seconds - 1e-6) Engine.RunFrame();
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        try { if (Directory.Exists(TempRoot)) Directory.Delete(TempRoot, true); }
        catch (IOException) { } // a file still open by a finished request; the OS temp cleaner takes it
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
