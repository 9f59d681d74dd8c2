using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The error list and the periodic report: at most one report every 5 timer ticks, only when
/// records wait, and none while the previous one is still being delivered.
/// </summary>
public static partial class Logger
{
    private const string RecordSeparator = " | \n";

    /// <summary>A report is not in flight.</summary>
    internal static bool CanTakeError => State.canTakeError;

    /// <summary>Records waiting for the next report (a copy).</summary>
    internal static List<string> PendingErrors()
    {
        var state = State;
        lock (state.errorLock) return new List<string>(state.errorList);
    }

    /// <summary>Appends a record; when the bound is reached the oldest record makes room.</summary>
    internal static void AddError(string? errorStr) => AddError(State, errorStr);

    private static void AddError(LoggerState state, string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        int max = MaxWaitingRecords();
        lock (state.errorLock)
        {
            if (state.errorList.Count >= max)
            {
                int excess = state.errorList.Count - max + 1;
                state.errorList.RemoveRange(0, excess);
                state.droppedCount += excess;
            }
            state.errorList.Add(errorStr);
        }
    }

    /// <summary>One report-timer tick.</summary>
    public static void CheckReportError()
    {
        var state = State;
        state.counter++;
        if (state.counter % 5 == 0 && state.canTakeError)
        {
            DealWithReportError(state);
            if (state.counter > 1000) state.counter = 0;
        }
    }

    private static void DealWithReportError(LoggerState state)
    {
        string? report = TakeReport(state);
        if (report is null) return;
        state.canTakeError = false;
        state.counter = 0;
        SendToHttpSvr(state, report);
    }

    /// <summary>Every waiting record, each followed by the separator, and empties the list; null when none waits.</summary>
    private static string? TakeReport(LoggerState state)
    {
        lock (state.errorLock)
        {
            if (state.errorList.Count == 0) return null;
            var sb = state.sb;
            sb.Clear();
            if (state.droppedCount > 0) sb.Append('(').Append(state.droppedCount).Append(" older records dropped)").Append(RecordSeparator);
            foreach (var record in state.errorList) sb.Append(record).Append(RecordSeparator);
            state.errorList.Clear();
            state.droppedCount = 0;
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
        string? report = TakeReport(State);
        if (report is null) return;
        var settings = Settings.Current;
        var outcome = ReportUploader.DeliverNow(settings.ErrorReportUrl, report, settings.DataDir, Math.Min(StallSeconds(settings), QuitDeadlineSeconds));
        if (!outcome.Succeeded) EngineLog.Warning("Error report not delivered at quit: " + outcome.Detail);
    }

    private const double QuitDeadlineSeconds = 3;

    private static void SendToHttpSvr(LoggerState state, string postData)
    {
        if (string.IsNullOrEmpty(postData)) return;
        if (!state.uploaderSubscribed)
        {
            state.webClient.UploadStringCompleted += outcome => OnUploadStringCompleted(state, outcome);
            state.uploaderSubscribed = true;
        }
        var settings = Settings.Current;
        state.webClient.UploadStringAsync(settings.ErrorReportUrl, postData, settings.DataDir, StallSeconds(settings));
    }

    private static void OnUploadStringCompleted(LoggerState state, ReportUploader.Outcome outcome)
    {
        if (!outcome.Succeeded) EngineLog.Warning("Error report not delivered: " + outcome.Detail);
        state.canTakeError = true;
    }

    internal static int UploadsAwaitingDelivery => State.webClient.CompletedAwaitingDelivery;

    /// <summary>Main thread, every frame: raises the completions of finished uploads.</summary>
    internal static void DeliverUploadCompletions() => State.webClient.DeliverCompletions();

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
}
