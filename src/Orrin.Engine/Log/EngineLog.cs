namespace Orrin.Engine;

/// <summary>
/// The engine log of the current engine (<see cref="Engine.Log"/>), or of <see cref="LogSink.Detached"/>
/// where no engine is current. Callable from any thread: worker threads started by an engine's
/// code log to that engine.
/// </summary>
public static class EngineLog
{
    /// <summary>The sink lines go to from here.</summary>
    public static LogSink Sink => Engine.TryCurrent?.Log ?? LogSink.Detached;

    /// <summary>Raised for every line of the current engine, on the thread that logged it.</summary>
    public static event LogMessageHandler? MessageReceived
    {
        add => Sink.MessageReceived += value;
        remove => Sink.MessageReceived -= value;
    }

    /// <summary>Whether the current engine's lines are echoed to the console.</summary>
    public static bool WriteToConsole
    {
        get => Sink.WriteToConsole;
        set => Sink.WriteToConsole = value;
    }

    public static string? FilePath => Sink.FilePath;

    public static void Log(object? message) => Sink.Write(LogKind.Log, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Sink.Write(LogKind.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Sink.Write(LogKind.Error, message?.ToString() ?? "Null", null);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Sink.Write(LogKind.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    /// <summary>Logs an exception: its type and message as the line, its stack trace as the trace.</summary>
    public static void Exception(Exception ex) => Sink.Exception(ex);

    /// <summary>Writes a line to the console and the log file without announcing it to the
    /// subscribers: for a record already captured elsewhere, so it is not captured twice.</summary>
    public static void Echo(LogKind kind, string message) => Sink.Echo(kind, message);
}
