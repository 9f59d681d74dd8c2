using System.Globalization;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Crash records: what a run that died leaves in the data folder, reported through the configured
/// reporter on the next launch. A run marks itself as running at start and removes the mark at a
/// clean exit; an unhandled exception on any thread and a Lua panic write their own record before
/// the process ends; a mark still there at the next start means the run was ended by something
/// that left no record (a fatal native signal, a kill), and that becomes the record.
/// </summary>
public sealed class CrashRecords : IDisposable
{
    public const string FolderName = "crash-records";
    private const string RunningMarkPrefix = "running-";
    private const int LastLogLines = 40;

    // One recorder for the process: a crash ends the whole process, whatever engine it hit.
    private static CrashRecords? s_active;

    private readonly string _folder;
    private readonly string _logFile;
    private readonly UnhandledExceptionEventHandler _onUnhandled;
    private int _recorded;

    private CrashRecords(string dataDir, string logFile)
    {
        _folder = Path.Combine(dataDir, FolderName);
        _logFile = logFile;
        _onUnhandled = (_, e) => RecordAndFinish(Describe(e.ExceptionObject));
    }

    /// <summary>Starts recording for this run: call before the log file is opened, so the previous
    /// run's log is still the one on disk when it has to be described.</summary>
    public static CrashRecords Start(string dataDir, string logFile)
    {
        var recorder = new CrashRecords(dataDir, logFile);
        try
        {
            Directory.CreateDirectory(recorder._folder);
            recorder.RecordUncleanExitOfPreviousRun();
            AtomicFile.WriteAllText(recorder.RunningMark, string.Create(CultureInfo.InvariantCulture,
                $"process {Environment.ProcessId}, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Crash records are off for this run: {ex.Message}");
        }
        AppDomain.CurrentDomain.UnhandledException += recorder._onUnhandled;
        s_active = recorder;
        return recorder;
    }

    // One mark per process, so runs side by side on one data folder do not take each other for crashed.
    private string RunningMark => Path.Combine(_folder, RunningMarkPrefix + Environment.ProcessId);

    /// <summary>A clean exit: no record, and the mark goes.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= _onUnhandled;
        if (ReferenceEquals(s_active, this)) s_active = null;
        TryDelete(RunningMark);
    }

    /// <summary>A Lua panic is about to end the process.</summary>
    public static void RecordLuaPanic(string message) =>
        s_active?.RecordAndFinish("Lua panic (an error outside any protected call): " + message + "\nthread " + ThreadText());

    private void RecordUncleanExitOfPreviousRun()
    {
        foreach (var mark in Directory.GetFiles(_folder, RunningMarkPrefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(mark)[RunningMarkPrefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || IsAlive(pid)) continue;
            string run = File.ReadAllText(mark).Trim();
            Write("The previous run (" + run + ") ended without a clean exit and left no other record: "
                + "a fatal native signal, an out-of-memory kill or a forced stop.", LastLinesOf(_logFile));
            TryDelete(mark);
        }
    }

    private static bool IsAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }

    private void RecordAndFinish(string what)
    {
        if (Interlocked.Exchange(ref _recorded, 1) != 0) return;
        try
        {
            Write(what, LastLinesOf(_logFile));
            TryDelete(RunningMark);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the crash record: {ex.Message}");
        }
    }

    private void Write(string what, string lastLines)
    {
        var text = new StringBuilder("[crash] ").Append(what).Append('\n');
        if (lastLines.Length > 0) text.Append("Last log lines:\n").Append(lastLines);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        AtomicFile.WriteAllText(Path.Combine(_folder, $"crash-{stamp}-{Environment.ProcessId}.txt"), text.ToString());
    }

    private static string Describe(object exception) =>
        "Unhandled exception on thread " + ThreadText() + ":\n" + exception;

    private static string ThreadText()
    {
        var t = Thread.CurrentThread;
        return $"\"{t.Name ?? "unnamed"}\" ({t.ManagedThreadId})";
    }

    /// <summary>The end of a log file, read without holding the writer up.</summary>
    internal static string LastLinesOf(string logFile)
    {
        try
        {
            if (!File.Exists(logFile)) return "";
            using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            const int tail = 16 * 1024;
            if (stream.Length > tail) stream.Seek(-tail, SeekOrigin.End);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var lines = reader.ReadToEnd().Split('\n');
            int first = Math.Max(stream.Length > tail ? 1 : 0, lines.Length - LastLogLines - 1);
            return string.Join('\n', lines[first..]).TrimEnd() + "\n";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>At launch: every record an earlier run left becomes an error record of this run's
    /// report (the tracker sends it as a fatal event) and leaves the folder.</summary>
    public static int ReportPrevious(string dataDir)
    {
        string folder = Path.Combine(dataDir, FolderName);
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "crash-*.txt") : Array.Empty<string>(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        Array.Sort(files, StringComparer.Ordinal);
        int reported = 0;
        foreach (var file in files)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            EngineLog.Warning("The previous run crashed; its crash record goes out with the next error report: " + Path.GetFileName(file));
            Logger.LogCrash(text);
            TryDelete(file);
            reported++;
        }
        return reported;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
