using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The error list and the periodic report: at most one report every 5 timer ticks, only when
/// records wait, and none while the previous one is still being delivered.
/// </summary>
public static partial class Logger
{
    private const string RecordSeparator = " | \n";

    private static readonly List<string> m_errorList = new();
    private static readonly object m_errorLock = new();
    private static int m_droppedCount;            // guarded by m_errorLock
    private static volatile bool m_canTakeError = true;
    private static bool m_isInit;
    private static int counter;
    private static readonly StringBuilder sb = new();
    private static ReportUploader m_webClient = new();

    /// <summary>A report is not in flight.</summary>
    internal static bool CanTakeError => m_canTakeError;

    /// <summary>Records waiting for the next report (a copy).</summary>
    internal static List<string> PendingErrors()
    {
        lock (m_errorLock) return new List<string>(m_errorList);
    }

    /// <summary>Appends a record; when the bound is reached the oldest record makes room.</summary>
    internal static void AddError(string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        int max = MaxWaitingRecords();
        lock (m_errorLock)
        {
            if (m_errorList.Count >= max)
            {
                int excess = m_errorList.Count - max + 1;
                m_errorList.RemoveRange(0, excess);
                m_droppedCount += excess;
            }
            m_errorList.Add(errorStr);
        }
    }

    /// <summary>One report-timer tick.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 == 0 && m_canTakeError)
        {
            DealWithReportError();
            if (counter > 1000) counter = 0;
        }
    }

    private static void DealWithReportError()
    {
        string? report = TakeReport();
        if (report is null) return;
        m_canTakeError = false;
        counter = 0;
        SendToHttpSvr(report);
    }

    /// <summary>Every waiting record, each followed by the separator, and empties the list; null when none waits.</summary>
    private static string? TakeReport()
    {
        lock (m_errorLock)
        {
            if (m_errorList.Count == 0) return null;
            sb.Clear();
            if (m_droppedCount > 0) sb.Append('(').Append(m_droppedCount).Append(" older records dropped)").Append(RecordSeparator);
            foreach (var record in m_errorList) sb.Append(record).Append(RecordSeparator);
            m_errorList.Clear();
            m_droppedCount = 0;
            return sb.ToString();
        }
    }

    /// <summary>
    /// At quit, records still waiting would be lost with the process: they go out at once, gate or
    /// not — posted with a short deadline, or written to the data folder when there is no endpoint
    /// or the post fails.
    /// </summary>
    internal static void FlushAtQuit()
    {
        string? report = TakeReport();
        if (report is null) return;
        var settings = Settings.Current;
        var outcome = ReportUploader.DeliverNow(settings.ErrorReportUrl, report, settings.DataDir, Math.Min(StallSeconds(settings), QuitDeadlineSeconds));
        if (!outcome.Succeeded) EngineLog.Warning("Error report not delivered at quit: " + outcome.Detail);
    }

    private const double QuitDeadlineSeconds = 3;

    private static void SendToHttpSvr(string postData)
    {
        if (string.IsNullOrEmpty(postData)) return;
        if (!m_isInit)
        {
            m_webClient.UploadStringCompleted += OnUploadStringCompleted;
            m_isInit = true;
        }
        var settings = Settings.Current;
        m_webClient.UploadStringAsync(settings.ErrorReportUrl, postData, settings.DataDir, StallSeconds(settings));
    }

    private static void OnUploadStringCompleted(ReportUploader.Outcome outcome)
    {
        if (!outcome.Succeeded) EngineLog.Warning("Error report not delivered: " + outcome.Detail);
        m_canTakeError = true;
    }

    internal static int UploadsAwaitingDelivery => m_webClient.CompletedAwaitingDelivery;

    /// <summary>Main thread, every frame: raises the completions of finished uploads.</summary>
    internal static void DeliverUploadCompletions() => m_webClient.DeliverCompletions();

    private static int MaxWaitingRecords()
    {
        try { return Settings.Current.ErrorReportMaxRecords; }
        catch (FormatException) { return int.Parse(Settings.ErrorReportMaxRecordsDef.Default); }
    }

    private static double StallSeconds(Settings settings)
    {
        try { return settings.RequestStallSeconds; }
        catch (FormatException) { return double.Parse(Settings.RequestStallSecondsDef.Default); }
    }

    /// <summary>Back to the state of a fresh run; uploads still in flight are forgotten.</summary>
    internal static void ResetForNewRun()
    {
        lock (m_errorLock)
        {
            m_errorList.Clear();
            m_droppedCount = 0;
        }
        m_canTakeError = true;
        m_isInit = false;
        counter = 0;
        sb.Clear();
        m_webClient = new ReportUploader();
        Interlocked.Exchange(ref logCount, 1);
    }
}
