using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The logger's scene companion: turns the engine's own error lines into error records, brings
/// log requests from other threads onto the main thread and drives the report timer.
/// </summary>
public sealed class LoggerHelper : SingletonAutoMono<LoggerHelper>
{
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    public record struct log_info(LOG_TYPE type, string msg);

    private readonly List<log_info> tmpLogList = new(100);

    private readonly LogMessageHandler _onLogMessage;
    private readonly Action _checkReport;
    private bool _subscribed;

    public LoggerHelper()
    {
        _onLogMessage = OnLogMessage;
        _checkReport = CheckReport;
    }

    /// <summary>Test hook: runs the helper as if inside the authoring tool (or not).</summary>
    internal static bool? EditorOverride
    {
        get => LoggerState.Current.EditorOverride;
        set => LoggerState.Current.EditorOverride = value;
    }

    /// <summary>Test hook: whether debug-build call sites exist (builds defining LOGGER_ON have them).</summary>
    internal static bool DebugCallSites
    {
        get => LoggerState.Current.DebugCallSites;
        set => LoggerState.Current.DebugCallSites = value;
    }

#if LOGGER_ON
    internal const bool DebugBuild = true;
#else
    internal const bool DebugBuild = false;
#endif

    private static bool RunningInEditor => EditorOverride ?? Const.IS_EDITOR;

    /// <summary>Any thread: queues a line or an error for the current engine's next frame.</summary>
    public static void LogToMainThread(LOG_TYPE type, string msg)
    {
        var state = LoggerState.Current;
        lock (state.logListLock) state.logList.Add(new log_info(type, msg));
    }

    public override void Init()
    {
        if (RunningInEditor) return;
        EngineLog.MessageReceived += _onLogMessage;
        _subscribed = true;
        Engine.Timers.Repeat(_checkReport, 1.0, 1.0, owner: this);
        // What an earlier run left behind goes out first: its crash records and its kept events.
        CrashRecords.ReportPrevious(Settings.Current.DataDir);
        Logger.SendKeptEvents();
    }

    public override void Dispose()
    {
        var state = LoggerState.Current;
        lock (state.logListLock) state.logList.Clear();
        tmpLogList.Clear();
        base.Dispose();
    }

    protected override void Update()
    {
        Logger.DeliverUploadCompletions();
        var state = LoggerState.Current;
        lock (state.logListLock)
        {
            if (state.logList.Count == 0) return;
            tmpLogList.Clear();
            tmpLogList.AddRange(state.logList);
            state.logList.Clear();
        }
        bool debugCalls = DebugCallSites || RunningInEditor;
        foreach (var entry in tmpLogList)
        {
            if (entry.type == LOG_TYPE.LOG_ERR) Logger.LogError(entry.msg);
            else if (debugCalls) Logger.Log(entry.msg);
        }
        tmpLogList.Clear();
    }

    protected override void OnApplicationQuit() => Logger.FlushAtQuit();

    protected override void OnDestroyed()
    {
        // A destroyed helper must not keep recording; a new instance subscribes again.
        if (_subscribed) EngineLog.MessageReceived -= _onLogMessage;
        _subscribed = false;
    }

    private void CheckReport() => Logger.CheckReportError();

    private static void OnLogMessage(string message, string stackTrace, LogKind kind)
    {
        if (RunningInEditor) return;
        LoggerState.Current.recentLines.Add(kind switch
        {
            LogKind.Log => "info",
            LogKind.Warning => "warning",
            _ => "error",
        }, message);
        if (kind is LogKind.Error or LogKind.Assert or LogKind.Exception)
            Logger.LogError(message + " \n" + stackTrace);
    }
}
