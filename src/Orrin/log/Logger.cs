using System.Diagnostics;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The framework's logging facade: numbered debug lines, and error records stamped with the
/// client's identity that are collected into periodic reports. Callable from any thread.
/// </summary>
public static class Logger
{
    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "VESK_ALPHA_1";
    public static string platChannel = "outnet";

    private static long logCount = 1;
    private static readonly List<string> m_errorList = new();
    private static readonly object m_errorLock = new();

    internal static long LogCount => Interlocked.Read(ref logCount);

    /// <summary>Records waiting for the next report (a copy).</summary>
    internal static List<string> PendingErrors()
    {
        lock (m_errorLock) return new List<string>(m_errorList);
    }

    public static void Log(string s, params object[]? p)
    {
        string text = Format(s, p);
        long n = Interlocked.Increment(ref logCount) - 1;
        EngineLog.Log(n + ") " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss") + " -- " + text);
    }

    public static void Log(object? o) => EngineLog.Log(o);

    public static void LogError(string s, params object[]? p)
    {
        string message = Format(s, p);
        string record = string.Format(
            "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ",
            clientVerstion, loginUid, DeviceInfo.Model + "/" + DeviceInfo.UniqueId, localIP, platName, platChannel, sceneName, DEBUG_BUILD_VER, message);
        AddError(record);
    }

    public static void Assert(bool condition, string s, params object[]? p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, p);
    }

    public static void LogStackTrace(string str)
    {
        var sb = new StringBuilder(str).Append("\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
            sb.AppendFormat("{0} {1}\r\n", frame.GetFileName(), frame.GetMethod()?.Name);
        LogError(sb.ToString());
    }

    internal static void AddError(string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        lock (m_errorLock) m_errorList.Add(errorStr);
    }

    /// <summary>"{0}" stays literal when no arguments are given.</summary>
    private static string Format(string s, object[]? p) => p is { Length: > 0 } ? string.Format(s, p) : s;

    public static long useTime => 0;

    public static void Watch() { }
}
