namespace Orrin.Engine;

/// <summary>An exception that may only say the client is quitting (work a quit signal stopped):
/// when <see cref="StoppedForQuit"/> is set the log shows it as a plain line, not as an error, so
/// it never becomes an error record.</summary>
public interface IQuitStop
{
    bool StoppedForQuit { get; }
}
