using System.Diagnostics;
using System.Text;

namespace Orrin.Engine;

/// <summary>
/// Where one engine's log lines go: the console, a log file, and the subscribers of
/// <see cref="MessageReceived"/>. Callable from any thread.
/// </summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _filePath;
    // A target that failed once (a full disk, a closed console) is told about once on stderr.
    private bool _fileFailed, _consoleFailed;

    /// <summary>Lines logged where no engine is current (tools, a process before its engine starts)
    /// go here: console only unless a file is opened on it. Process-wide by nature.</summary>
    public static LogSink Detached { get; } = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event LogMessageHandler? MessageReceived;

    /// <summary>Whether lines are echoed to the console (tests switch it off to keep output readable).</summary>
    public bool WriteToConsole { get; set; } = true;

    public string? FilePath => _filePath;

    /// <summary>Starts (or moves) the log file. The previous run's file is kept as "*.prev.log".
    /// A folder or file that cannot be made leaves the log on the console, said once on stderr.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseQuietly();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path)) File.Copy(path, Path.ChangeExtension(path, ".prev.log"), true);
                OpenStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _filePath = null;
                TellStderr($"Cannot open the log file {path}: {ex.Message}; the log goes to the console only.");
            }
        }
    }

    /// <summary>Writes the log file into <paramref name="stream"/>, named <paramref name="path"/>.</summary>
    internal void OpenStream(Stream stream, string path)
    {
        lock (_gate)
        {
            CloseQuietly();
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _filePath = path;
            _fileFailed = false;
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            CloseQuietly();
            _filePath = null;
        }
    }

    private void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        _file = null;
    }

    public void Log(object? message) => Write(LogKind.Log, message?.ToString() ?? "Null", null);
    public void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", null);
    public void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", null);

    public void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogKind.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    /// <summary>Offered every exception before it is logged; one it takes (returns true) was reported
    /// there in its own form instead (script errors: their script line and traceback, repeats counted).</summary>
    public Func<Exception, bool>? ExceptionRoute { get; set; }

    /// <summary>Logs an exception: its type and message as the line, its stack trace as the trace.</summary>
    public void Exception(Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } real } ? real : ex;
        if (IsQuitStop(inner))
        {
            // A normal end: its first line says what was stopped; no trace, no error record.
            string text = inner.Message;
            int end = text.IndexOf('\n');
            Write(LogKind.Log, end < 0 ? text : text[..end], "");
            return;
        }
        if (Routed(inner)) return;
        Write(LogKind.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? "");
    }

    /// <summary>Whether the exception, or one it wraps, is work a quit signal stopped.</summary>
    public static bool IsQuitStop(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
            if (ex is IQuitStop { StoppedForQuit: true }) return true;
        return false;
    }

    private bool Routed(Exception ex)
    {
        try { return ExceptionRoute?.Invoke(ex) == true; }
        catch (Exception failed)
        {
            lock (_gate) TellStderr($"[exception] exception route failed: {failed.Message}");
            return false;
        }
    }

    // No log write may bring the client down: a line a target cannot take is dropped.
    private void WriteConsole(LogKind kind, string line)
    {
        try
        {
            if (kind == LogKind.Log) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (_consoleFailed) return;
            _consoleFailed = true;
            TellStderr($"Cannot write to the console ({ex.Message}); lines it cannot take are dropped.");
        }
    }

    private void WriteFile(LogKind kind, string line, string stackTrace)
    {
        try
        {
            _file!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            if (kind == LogKind.Exception && stackTrace.Length > 0) _file.WriteLine(stackTrace);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (_fileFailed) return;
            _fileFailed = true;
            TellStderr($"Cannot write to the log file {_filePath} ({ex.Message}); lines it cannot take are dropped.");
        }
    }

    private static void TellStderr(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a line to the console and the log file without announcing it to the
    /// subscribers: for a record already captured elsewhere, so it is not captured twice. A write
    /// that fails is dropped.</summary>
    public void Echo(LogKind kind, string message)
    {
        string line = (kind == LogKind.Log ? "" : "[" + kind.ToString().ToLowerInvariant() + "] ") + message;
        lock (_gate)
        {
            if (WriteToConsole) WriteConsole(kind, line);
            if (_file is not null) WriteFile(LogKind.Log, line, "");
        }
    }

    /// <summary>Writes one line; a null stack trace of an error or assert line is taken from the caller.</summary>
    internal void Write(LogKind kind, string message, string? stackTrace, int skipFrames = 2)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Assert ? new StackTrace(skipFrames, true).ToString() : "";
        string prefix = kind switch
        {
            LogKind.Warning => "[warn] ",
            LogKind.Error => "[error] ",
            LogKind.Assert => "[assert] ",
            LogKind.Exception => "[exception] ",
            _ => "",
        };
        string line = prefix + message;
        lock (_gate)
        {
            if (WriteToConsole) WriteConsole(kind, line);
            if (_file is not null) WriteFile(kind, line, stackTrace);
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (Exception ex) when (kind != LogKind.Exception)
            {
                // A failing subscriber must not silence the log; report it once, without recursion.
                lock (_gate) TellStderr($"[exception] log subscriber failed: {ex.Message}");
            }
            catch
            {
                // Never recurse from an exception line.
            }
        }
    }
}
