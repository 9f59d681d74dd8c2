using System.Text;

namespace Orrin;

/// <summary>
/// What the logger keeps for one engine: the identity stamped on records, the line counter, the
/// waiting error records and the report gate, the upload in flight, and the log requests other
/// threads queued for the main thread. Records and requests are locked; the rest is main thread.
/// </summary>
internal sealed class LoggerState
{
    // Identity stamped on every record; the scripts set these.
    public string clientVerstion = "";
    public string loginUid = "";
    public string localIP = "";
    public string platName = "";
    public string sceneName = "Launch";
    public string DEBUG_BUILD_VER = "VESK_ALPHA_1";
    public string platChannel = "outnet";

    public long logCount = 1;

    // Waiting records, oldest first, each kept once with the number of times it was made.
    public readonly List<string> errorList = new();
    public readonly List<int> errorRepeats = new();
    public readonly List<ErrorRecordMeta> errorMeta = new();
    public readonly Dictionary<string, int> errorIndex = new(StringComparer.Ordinal);
    public long errorChars;
    public readonly object errorLock = new();
    public int droppedCount;                 // guarded by errorLock
    public bool reportWriteFailing;          // main thread
    public volatile bool canTakeError = true;
    public bool uploaderSubscribed;
    public int counter;
    public readonly StringBuilder sb = new();
    public readonly ReportUploader webClient = new();

    // The error tracker, when one is set: made on the first report, with its kept envelopes sent at start.
    public ErrorTrackerClient? tracker;
    public bool trackerMade;
    public bool outboxPending;
    public readonly RecentLogLines recentLines = new();

    // Requests may arrive before the helper exists and from any thread.
    public readonly List<LoggerHelper.log_info> logList = new(100);
    public readonly object logListLock = new();

    /// <summary>Test hook: runs the helper as if inside the authoring tool (or not).</summary>
    public bool? EditorOverride;

    /// <summary>Test hook: whether debug-build call sites exist (builds defining LOGGER_ON have them).</summary>
    public bool DebugCallSites = LoggerHelper.DebugBuild;

    /// <summary>What the tracker sends besides a record's text: its bare message and identity.</summary>
    public readonly record struct ErrorRecordMeta(string Message, ErrorRecordFields Fields, DateTime MadeAtUtc, bool IsCrash);

    public ErrorRecordFields CurrentFields() =>
        new(clientVerstion, loginUid, DeviceInfo.Model + "/" + DeviceInfo.UniqueId, localIP, platName, platChannel, sceneName, DEBUG_BUILD_VER);

    /// <summary>Records made where no engine is current go nowhere but this state (process-wide by nature).</summary>
    private static readonly LoggerState Detached = new();

    /// <summary>The current engine's logger state; the detached one where no engine is current.</summary>
    public static LoggerState Current => Engine.Engine.TryCurrent?.Services.Get<LoggerState>() ?? Detached;
}
