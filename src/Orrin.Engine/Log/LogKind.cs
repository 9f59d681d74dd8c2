namespace Orrin.Engine;

public enum LogKind
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>Receives every engine log line: its message, stack trace and kind.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);
