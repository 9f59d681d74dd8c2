using System.Diagnostics;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The framework's logging facade: numbered debug lines, and error records stamped with the
/// client's identity that are collected into periodic reports. Callable from any thread; what it
/// keeps belongs to the current engine (<see cref="LoggerState"/>).
/// </summary>
public static partial class Logger
{
    private const string RecordFormat =
        "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ";

    private static LoggerState State => LoggerState.Current;

    // Identity stamped on every record; the scripts set these.
    public static string clientVerstion { get => State.clientVerstion; set => State.clientVerstion = value ?? ""; }
    public static string loginUid { get => State.loginUid; set => State.loginUid = value ?? ""; }
    public static string localIP { get => State.localIP; set => State.localIP = value ?? ""; }
    public static string platName { get => State.platName; set => State.platName = value ?? ""; }
    public static string sceneName { get => State.sceneName; set => State.sceneName = value ?? ""; }
    public static string DEBUG_BUILD_VER { get => State.DEBUG_BUILD_VER; set => State.DEBUG_BUILD_VER = value ?? ""; }
    public static string platChannel { get => State.platChannel; set => State.platChannel = value ?? ""; }

    /// <summary>Number the next informational line gets.</summary>
    internal static long LogCount => Interlocked.Read(ref State.logCount);

    public static void Log(string s, params object[]? p)
    {
        string text = Format(s, p);
        long n = Interlocked.Increment(ref State.logCount) - 1;
        EngineLog.Log(n + ") " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss") + " -- " + text);
    }

    public static void Log(object? o) => EngineLog.Log(o);

    public static void LogToMainThread(string s, params object[]? p) =>
        LoggerHelper.LogToMainThread(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void Assert(bool condition, string s, params object[]? p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, p);
    }

    /// <summary>Records an error for the next report; nothing goes to the engine log.</summary>
    public static void LogError(string s, params object[]? p) => Record(Format(s, p), isCrash: false);

    /// <summary>Records what a crash of an earlier run left behind: a fatal event for the tracker.</summary>
    internal static void LogCrash(string text) => Record(text, isCrash: true);

    private static void Record(string message, bool isCrash)
    {
        var state = State;
        var fields = state.CurrentFields();
        AddError(state, string.Format(RecordFormat,
            fields.ClientVersion, fields.UserId, fields.Device, fields.Address,
            fields.Platform, fields.Channel, fields.Scene, fields.BuildLabel, message),
            new LoggerState.ErrorRecordMeta(message, fields, DateTime.UtcNow, isCrash));
    }

    public static void LogErrorToMainThread(string s, params object[]? p) =>
        LoggerHelper.LogToMainThread(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    /// <summary>Records <paramref name="str"/> with the caller's stack, innermost frame first.</summary>
    public static void LogStackTrace(string str)
    {
        var sb = new StringBuilder(str).Append("\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
            sb.AppendFormat("{0} {1}\r\n", frame.GetFileName(), frame.GetMethod()?.Name);
        LogError(sb.ToString());
    }

    /// <summary>Managed heap in use, in whole mebibytes.</summary>
    public static string useMemory => GC.GetTotalMemory(false) / 1048576 + " mb";

    public static long useTime => 0;

    public static void Watch() { }

    /// <summary>Placeholders stay literal when no arguments are given.</summary>
    private static string Format(string s, object[]? p) => p is { Length: > 0 } ? string.Format(s, p) : s;
}
