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

    /// <summary>Records waiting for the next report (a copy), a repeated one as often as it was made.</summary>
    internal static List<string> PendingErrors()
    {
        var state = State;
        lock (state.errorLock)
        {
            var all = new List<string>(state.errorList.Count);
            for (int i = 0; i < state.errorList.Count; i++)
                for (int n = 0; n < state.errorRepeats[i]; n++) all.Add(state.errorList[i]);
            return all;
        }
    }

    /// <summary>Appends a record. One made again while the first waits only counts the repeat; one
    /// past the size limit is cut in the middle (its head and its stack stay); when the bounds on
    /// records or on their total size are reached the oldest records make room.</summary>
    internal static void AddError(string? errorStr)
    {
        var state = State;
        AddError(state, errorStr, new LoggerState.ErrorRecordMeta(errorStr ?? "", state.CurrentFields(), DateTime.UtcNow, false));
    }

    private static void AddError(LoggerState state, string? errorStr, LoggerState.ErrorRecordMeta meta)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        var (maxRecords, maxRecordChars, maxTotalChars) = RecordLimits();
        // Secrets never leave with a record, whichever way the report goes.
        errorStr = CutToSize(SecretScrubber.Scrub(errorStr), maxRecordChars);
        meta = meta with { Message = CutToSize(SecretScrubber.Scrub(meta.Message), maxRecordChars) };
        lock (state.errorLock)
        {
            if (state.errorIndex.TryGetValue(errorStr, out int known))
            {
                state.errorRepeats[known]++;
                return;
            }
            int drop = 0;
            long chars = state.errorChars;
            while (drop < state.errorList.Count && (state.errorList.Count - drop >= maxRecords || chars + errorStr.Length > maxTotalChars))
            {
                chars -= state.errorList[drop].Length;
                state.droppedCount += state.errorRepeats[drop];
                drop++;
            }
            if (drop > 0) DropOldest(state, drop);
            state.errorIndex[errorStr] = state.errorList.Count;
            state.errorList.Add(errorStr);
            state.errorRepeats.Add(1);
            state.errorMeta.Add(meta);
            state.errorChars += errorStr.Length;
        }
    }

    private static void DropOldest(LoggerState state, int count)
    {
        for (int i = 0; i < count; i++) state.errorChars -= state.errorList[i].Length;
        state.errorList.RemoveRange(0, count);
        state.errorRepeats.RemoveRange(0, count);
        state.errorMeta.RemoveRange(0, count);
        state.errorIndex.Clear();
        for (int i = 0; i < state.errorList.Count; i++) state.errorIndex[state.errorList[i]] = i;
    }

    /// <summary>A record longer than <paramref name="max"/> keeps its start and its end (where the stack is).</summary>
    internal static string CutToSize(string record, int max)
    {
        if (record.Length <= max) return record;
        int cut = record.Length - max;
        string marker = $"\n… ({cut} characters cut) …\n";
        int keep = Math.Max(0, max - marker.Length);
        int head = keep / 2;
        return string.Concat(record.AsSpan(0, head), marker, record.AsSpan(record.Length - (keep - head)));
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
        if (Tracker(state) is { } tracker)
        {
            var events = TakeEvents(state);
            if (events.Count == 0 && !state.outboxPending) return;
            state.outboxPending = false;
            state.canTakeError = false;
            state.counter = 0;
            SubscribeUploader(state);
            state.webClient.UploadEventsAsync(tracker, events, StallSeconds(Settings.Current));
            return;
        }
        string? report = TakeReport(state);
        if (report is null) return;
        state.canTakeError = false;
        state.counter = 0;
        SendToHttpSvr(state, report);
    }

    private static void ClearRecords(LoggerState state)
    {
        state.errorList.Clear();
        state.errorRepeats.Clear();
        state.errorMeta.Clear();
        state.errorIndex.Clear();
        state.errorChars = 0;
        state.droppedCount = 0;
    }

    /// <summary>The tracker of the current settings, made once; null when no DSN is set.</summary>
    private static ErrorTrackerClient? Tracker(LoggerState state)
    {
        if (state.trackerMade) return state.tracker;
        state.trackerMade = true;
        var settings = Settings.Current;
        if (settings.ErrorReportDsn.Length > 0 && ErrorTrackerDsn.Parse(settings.ErrorReportDsn, out var dsn) is null)
        {
            state.tracker = new ErrorTrackerClient(dsn!, settings.DataDir);
            state.outboxPending = state.tracker.Outbox.Waiting().Length > 0;
        }
        return state.tracker;
    }

    /// <summary>Starts sending what an earlier run kept for the tracker (at launch).</summary>
    internal static void SendKeptEvents()
    {
        var state = State;
        if (Tracker(state) is not null && state.outboxPending && state.canTakeError) DealWithReportError(state);
    }

    /// <summary>Every waiting record as a tracker envelope, and empties the list.</summary>
    private static List<byte[]> TakeEvents(LoggerState state)
    {
        var records = new List<TrackedError>();
        int dropped;
        lock (state.errorLock)
        {
            for (int i = 0; i < state.errorList.Count; i++)
            {
                var meta = state.errorMeta[i];
                records.Add(new TrackedError(meta.Message, meta.Fields, state.errorRepeats[i], meta.MadeAtUtc, meta.IsCrash));
            }
            dropped = state.droppedCount;
            ClearRecords(state);
        }
        var envelopes = new List<byte[]>(records.Count);
        if (records.Count == 0) return envelopes;
        var crumbs = state.recentLines.Snapshot();
        string release = ClientInfo.ContentVersion;
        if (dropped > 0)
            records[0] = records[0] with { Message = $"({dropped} older records dropped)\n" + records[0].Message };
        foreach (var r in records) envelopes.Add(ErrorEventWriter.Envelope(r, crumbs, release, DateTime.UtcNow));
        return envelopes;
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
            for (int i = 0; i < state.errorList.Count; i++)
            {
                sb.Append(state.errorList[i]);
                int repeats = state.errorRepeats[i];
                if (repeats > 1) sb.Append("\n(made ").Append(repeats).Append(" times; the identical repeats are folded into this record)");
                sb.Append(RecordSeparator);
            }
            ClearRecords(state);
            string report = sb.ToString();
            sb.Clear();
            return report;
        }
    }

    /// <summary>
    /// At quit, records still waiting would be lost with the process: they go out at once, gate or
    /// not — posted with a short deadline, or written to the data folder when there is no endpoint
    /// or the post fails.
    /// </summary>
    internal static void FlushAtQuit()
    {
        var state = State;
        // A report already on its way would die with the process: give it the quit deadline first.
        if (!state.webClient.WaitForInFlight(TimeSpan.FromSeconds(QuitDeadlineSeconds)))
            EngineLog.Warning("An error report still in flight at quit may not have been delivered.");
        if (Tracker(state) is { } tracker)
        {
            var events = TakeEvents(state);
            if (events.Count == 0) return;
            var delivered = ReportUploader.DeliverEventsNow(tracker, events, Math.Min(StallSeconds(Settings.Current), QuitDeadlineSeconds));
            if (!delivered.Succeeded) EngineLog.Warning("Error events not delivered at quit: " + delivered.Detail);
            return;
        }
        string? report = TakeReport(state);
        if (report is null) return;
        var settings = Settings.Current;
        var outcome = ReportUploader.DeliverNow(settings.ErrorReportUrl, report, settings.DataDir, Math.Min(StallSeconds(settings), QuitDeadlineSeconds));
        if (!outcome.Succeeded) EngineLog.Warning("Error report not delivered at quit: " + outcome.Detail);
    }

    private const double QuitDeadlineSeconds = 3;

    private static void SendToHttpSvr(LoggerState state, string postData)
    {
        if (string.IsNullOrEmpty(postData)) return;
        SubscribeUploader(state);
        var settings = Settings.Current;
        state.webClient.UploadStringAsync(settings.ErrorReportUrl, postData, settings.DataDir, StallSeconds(settings));
    }

    private static void SubscribeUploader(LoggerState state)
    {
        if (state.uploaderSubscribed) return;
        state.webClient.UploadStringCompleted += outcome => OnUploadStringCompleted(state, outcome);
        state.uploaderSubscribed = true;
    }

    /// <summary>A delivery that keeps failing (a read-only or full data folder) is said once, until one succeeds.</summary>
    private static void OnUploadStringCompleted(LoggerState state, ReportUploader.Outcome outcome)
    {
        if (!outcome.Succeeded && !state.reportWriteFailing) EngineLog.Warning("Error report not delivered: " + outcome.Detail);
        state.reportWriteFailing = !outcome.Succeeded;
        state.canTakeError = true;
    }

    internal static int UploadsAwaitingDelivery => State.webClient.CompletedAwaitingDelivery;

    /// <summary>Main thread, every frame: raises the completions of finished uploads.</summary>
    internal static void DeliverUploadCompletions() => State.webClient.DeliverCompletions();

    private static (int Records, int RecordChars, long TotalChars) RecordLimits()
    {
        var settings = Settings.Current;
        try { return (settings.ErrorReportMaxRecords, settings.ErrorRecordMaxChars, settings.ErrorReportMaxChars); }
        catch (FormatException)
        {
            var defaults = new Settings();
            return (defaults.ErrorReportMaxRecords, defaults.ErrorRecordMaxChars, defaults.ErrorReportMaxChars);
        }
    }

    private static double StallSeconds(Settings settings)
    {
        try { return settings.RequestStallSeconds; }
        catch (FormatException) { return double.Parse(Settings.RequestStallSecondsDef.Default); }
    }
}
