using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The update flow's failures, where the player and the developer look: each is an error record
/// for the report and also a line on the console and in the log file (written without announcing
/// it, so the record is not captured a second time).
/// </summary>
internal static class UpdateLog
{
    public static void Error(string text)
    {
        Logger.LogError(text);
        EngineLog.Echo(LogKind.Error, text);
    }
}
