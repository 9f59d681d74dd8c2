/*
 * Follows logged errors from Logger's pending list to a web endpoint or, when none is set, to
 * files in the data folder. Tests set Settings.Current first, then call LoggerHelper.GetInstance()
 * to start capture and the report timer, and step game time in fixed frames. A report leaves on
 * the fifth one-second tick and closes the gate read through Logger.CanTakeError; a later frame
 * delivers the outcome and reopens it, whether sending worked or not. Size limits, folding of
 * repeats, shutdown, editor mode and calls from worker threads are checked along the same path.
 */
using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Log;

public class ErrorReportTests : HeadlessEngineTest
{
    /// <summary>
    /// Seconds of game time per frame, so one game second takes 20 frames.
    /// </summary>
    private const float Frame = 0.05f;

    public ErrorReportTests() : base(frameTime: Frame) { }

    /// <summary>
    /// Replaces the whole settings object, so anything set earlier in a test is lost. Tests that
    /// need more than the address chain their own With calls instead.
    /// </summary>
    private void UseEndpoint(string url) =>
        Settings.Current = new Settings().With(Settings.ErrorReportUrlDef, url);

    /// <summary>
    /// Throws from a nested method so that the recorded stack has a recognisable frame,
    /// Thrower.Fail, to look for.
    /// </summary>
    private sealed class Thrower : SceneComponent
    {
        protected override void Update() => Fail();
        private static void Fail() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ErrorsWithinOneSecondGoOutAsOneReportAfterFiveTicks()
    {
        using var endpoint = new ReportEndpoint();
        UseEndpoint(endpoint.Url);
        LoggerHelper.GetInstance();

        RunToGameTime(0.2); Logger.LogError("one");
        RunToGameTime(0.5); Logger.LogError("two");
        RunToGameTime(0.9); Logger.LogError("three");
        // Copied before the report goes out, because sending empties the list and the body is
        // compared with these records later.
        var records = Logger.PendingErrors();

        RunToGameTime(4.9);
        Assert.Equal(3, Logger.PendingErrors().Count);
        Assert.True(Logger.CanTakeError);

        RunToGameTime(5.0);
        Assert.Empty(Logger.PendingErrors());
        // The list is already empty, but the gate stays closed while the upload is under way.
        Assert.False(Logger.CanTakeError);

        var request = endpoint.Next();
        Assert.Equal(("POST", "/report"), (request.Method, request.Path));
        Assert.Equal("text/plain; charset=utf-8", request.ContentType);
        // The body is the records in order, each followed by the separator " | \n", the last one
        // included.
        Assert.Equal(string.Concat(records.Select(r => r + " | \n")), request.Body);
        Assert.EndsWith("\n three  | \n", request.Body);
    }

    /// <summary>
    /// An answer of 200 and one of 500 must both reopen the gate; they differ only in whether a
    /// warning with the status is logged.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void TheGateStaysClosedUntilTheUploadCompletes(int status)
    {
        using var endpoint = new ReportEndpoint(status, holdAnswers: true);
        UseEndpoint(endpoint.Url);
        LoggerHelper.GetInstance();

        Logger.LogError("first report");
        RunToGameTime(5.0);
        Assert.Contains("first report", endpoint.Next().Body);

        // While the answer is held, ticks pass but nothing new goes out.
        Logger.LogError("waits");
        // Fifteen more seconds would be enough for further reports. The closed gate holds them
        // back, and the new error keeps waiting in the list.
        RunToGameTime(20.0);
        Assert.False(Logger.CanTakeError);
        Assert.Single(Logger.PendingErrors());

        // The finished upload reopens the gate only when a frame delivers it on the main thread.
        endpoint.Release();
        // Waits in real time without running frames, so the finished upload stays queued and the
        // gate can be seen still closed.
        Deadline.WaitUntil(() => Logger.UploadsAwaitingDelivery == 1, "the finished upload to wait for a frame");
        Assert.False(Logger.CanTakeError);
        Engine.RunFrame();
        Assert.True(Logger.CanTakeError);
        Assert.Equal(status != 200, LogLines(LogKind.Warning).Any(l => l.Contains(status.ToString())));

        endpoint.HoldAnswers = false;
        // The number of frames run so far is not fixed, so the next five seconds are counted from
        // the moment of reopening.
        double reopenedAt = Engine.Time.Time;
        RunToGameTime(reopenedAt + 5.0);
        Assert.Empty(Logger.PendingErrors());
        Assert.Contains("waits", endpoint.Next().Body);
    }

    [Fact]
    public void AnUnreachableEndpointReopensTheGate()
    {
        UseEndpoint(ReportEndpoint.RefusedUrl());
        LoggerHelper.GetInstance();
        Logger.LogError("lost");
        RunToGameTime(5.0);
        // Even a refused connection does not reopen the gate at once; the failure waits for a
        // later frame like any other outcome.
        Assert.False(Logger.CanTakeError);
        Assert.True(RunFramesUntil(() => Logger.CanTakeError));
        Assert.Contains(LogLines(LogKind.Warning), l => l.StartsWith("Error report not delivered"));
    }

    [Fact]
    public void WithoutAnEndpointReportsAreWrittenToTheDataFolder()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "orrin-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            Settings.Current = new Settings().With(Settings.DataDirDef, dataDir);
            LoggerHelper.GetInstance();
            Logger.LogError("kept 报告");
            var record = Logger.PendingErrors()[0];

            RunToGameTime(5.0);
            var folder = Path.Combine(dataDir, "error-reports");
            var file = Assert.Single(Directory.GetFiles(folder));
            // The pattern has no start anchor because GetFiles returns the path with its folder.
            // The file holds the same text that an upload would have sent.
            Assert.Matches(@"report-\d{8}T\d{6}\.\d{3}Z-\d+\.txt$", file);
            Assert.Equal(record + " | \n", File.ReadAllText(file));

            Engine.RunFrame();
            Assert.True(Logger.CanTakeError);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void RecordsStillWaitingAtQuitAreKept()
    {
        // The endpoint answers 500, so the post at shutdown fails and the record has to end up in
        // a file as well.
        using var endpoint = new ReportEndpoint(status: 500);
        string dataDir = Path.Combine(TempRoot, "quit");
        Settings.Current = new Settings().With(Settings.DataDirDef, dataDir).With(Settings.ErrorReportUrlDef, endpoint.Url);
        LoggerHelper.GetInstance();
        RunToGameTime(1.0);
        Logger.LogError("last words");

        Engine.Shutdown(); // before the next report would have gone out

        // Checked straight after Shutdown with no further waiting, so the post must have been made
        // before Shutdown returns.
        Assert.Equal(1, endpoint.RequestCount);
        Assert.Contains("last words", endpoint.Next().Body);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "error-reports")));
        Assert.Contains("last words", File.ReadAllText(file));
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void AnUnwritableDataFolderFailsTheReportAndReopensTheGate()
    {
        // GetTempFileName creates the file, so no folder can be made under that path and writing
        // the report fails.
        string blocker = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            Settings.Current = new Settings().With(Settings.DataDirDef, blocker);
            LoggerHelper.GetInstance();
            Logger.LogError("nowhere to go");
            RunToGameTime(5.0);
            Engine.RunFrame();
            Assert.True(Logger.CanTakeError);
            Assert.Contains(LogLines(LogKind.Warning), l => l.StartsWith("Error report not delivered"));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void AFullListDropsTheOldestAndTheReportSaysHowMany()
    {
        using var endpoint = new ReportEndpoint();
        // With room for three, records 1 and 2 are pushed out and record 3 becomes the oldest one
        // waiting.
        Settings.Current = new Settings().With(Settings.ErrorReportUrlDef, endpoint.Url).With(Settings.ErrorReportMaxRecordsDef, "3");
        LoggerHelper.GetInstance();
        for (int i = 1; i <= 5; i++) Logger.LogError("record {0}", i);

        var pending = Logger.PendingErrors();
        Assert.Equal(3, pending.Count);
        Assert.EndsWith("record 3 ", pending[0]);

        RunToGameTime(5.0);
        var body = endpoint.Next().Body;
        Assert.StartsWith("(2 older records dropped) | \n", body);
        Assert.DoesNotContain("record 2 ", body);
        // Four pieces: the line about dropped records, then the three that were kept.
        Assert.Equal(4, body.Split(" | \n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void IdenticalRecordsGoOutOnceWithTheirCountAndTheFirstWhole()
    {
        using var endpoint = new ReportEndpoint();
        UseEndpoint(endpoint.Url);
        LoggerHelper.GetInstance();
        Logger.LogError("first");
        // 111 identical errors take up a single record. Identity includes the stack text, so the
        // later error that differs only in its line number stays separate.
        for (int i = 0; i < 111; i++) Logger.LogError("update failed\nstack traceback:\n\tMain:3: in function 'MainUpdate'");
        Logger.LogError("last");
        Logger.LogError("update failed\nstack traceback:\n\tMain:4: in function 'MainUpdate'"); // another stack: its own record

        RunToGameTime(5.0);
        var records = endpoint.Next().Body.Split(" | \n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, records.Length);
        // Records keep the order of their first appearance, and the folded one carries its count
        // at the end.
        Assert.EndsWith("\n first ", records[0]);
        Assert.EndsWith("\n update failed\nstack traceback:\n\tMain:3: in function 'MainUpdate' \n(made 111 times; the identical repeats are folded into this record)", records[1]);
        Assert.EndsWith("\n last ", records[2]);
        // A record made once carries no count.
        Assert.DoesNotContain("made", records[3]);
    }

    [Fact]
    public void HugeRecordsAreCutAndTheWaitingRecordsAreBoundedBySize()
    {
        using var endpoint = new ReportEndpoint();
        // The limits are in KB, while the checks below count characters at two bytes each: 8 KB is
        // 4,096 characters and 64 KB is 32,768.
        Settings.Current = new Settings().With(Settings.ErrorReportUrlDef, endpoint.Url)
            .With(Settings.ErrorRecordMaxKbDef, "8").With(Settings.ErrorReportMaxKbDef, "64");
        LoggerHelper.GetInstance();
        string huge = "HEAD " + new string('x', 2 << 20);
        for (int i = 0; i < 50; i++) Logger.LogError(huge + i + "\nstack traceback:\n\tMain:3: in main chunk");

        var pending = Logger.PendingErrors();
        Assert.All(pending, r => Assert.InRange(r.Length, 1, 4096));
        Assert.InRange(pending.Sum(r => (long)r.Length), 1, 32 * 1024);
        // The cut removes the middle of a record: its opening words and its stack trace both
        // survive, with a note of how many characters went.
        Assert.All(pending, r => Assert.Contains("HEAD ", r));
        Assert.All(pending, r => Assert.EndsWith("stack traceback:\n\tMain:3: in main chunk ", r));
        Assert.Contains("characters cut", pending[0]);

        RunToGameTime(5.0);
        var body = endpoint.Next().Body;
        // Kept and dropped records must add up to the 50 that were logged. The newest, number 49,
        // has to be among those kept.
        Assert.StartsWith($"({50 - pending.Count} older records dropped) | \n", body);
        Assert.Contains("x49\nstack traceback:", body);
    }

    [Fact]
    public void AReportFolderThatKeepsFailingIsSaidOnce()
    {
        string blocker = Path.Combine(TempRoot, "blocker");
        Directory.CreateDirectory(TempRoot);
        File.WriteAllText(blocker, "a file where the data folder should be");
        Settings.Current = new Settings().With(Settings.DataDirDef, blocker);
        LoggerHelper.GetInstance();
        for (int report = 1; report <= 3; report++)
        {
            Logger.LogError("nowhere to go " + report);
            // Reports fall due at 5, 10 and 15 seconds. The extra half second lets frames deliver
            // each failure and reopen the gate before the next error is logged.
            RunToGameTime(5.0 * report + 0.5);
        }
        Assert.Empty(Logger.PendingErrors());
        // Three reports fail for the same reason, but one warning is logged. The list is still
        // emptied each time.
        Assert.Single(LogLines(LogKind.Warning), l => l.StartsWith("Error report not delivered"));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void EngineErrorsAndExceptionsBecomeRecordsButWarningsDoNot()
    {
        LoggerHelper.GetInstance();
        EngineLog.Warning("just a warning");
        EngineLog.Log("just a line");
        Assert.Empty(Logger.PendingErrors());

        EngineLog.Error("engine failed");
        // A captured engine error has a line break after its message, with the stack following.
        Assert.Contains("\n engine failed \n", Assert.Single(Logger.PendingErrors()));

        new SceneObject("bad").AddComponent<Thrower>();
        Engine.RunFrame();
        // Index 1, because the engine error logged above is still waiting at index 0.
        var record = Logger.PendingErrors()[1];
        Assert.Contains("\n InvalidOperationException: boom \n", record);
        Assert.Contains("Thrower.Fail", record);
    }

    [Fact]
    public void InsideTheEditorThereIsNoCaptureAndNoTimer()
    {
        // Set before GetInstance, as this is the call that would otherwise start capture and the
        // timer.
        LoggerHelper.EditorOverride = true;
        LoggerHelper.GetInstance();
        EngineLog.Error("not captured");
        Assert.Empty(Logger.PendingErrors());

        // A direct call still makes a record. With no timer it stays in the list past 12 seconds,
        // when two reports would have been due, and the gate stays open.
        Logger.LogError("stays");
        RunToGameTime(12.0);
        Assert.Single(Logger.PendingErrors());
        Assert.True(Logger.CanTakeError);
    }

    [Fact]
    public void RequestsFromAWorkerThreadArriveOnTheNextFrame()
    {
        LoggerHelper.GetInstance();
        LoggerHelper.DebugCallSites = true;
        var worker = new Thread(() =>
        {
            Logger.LogErrorToMainThread("from worker {0}", 9);
            // The argument itself contains braces. It must appear as it is, which fails if the
            // finished text is passed through formatting a second time.
            Logger.LogToMainThread("note {0}", "{x}");
        });
        worker.Start();
        // Joining makes sure both requests are queued, so the empty list below shows that they
        // wait for a frame and not that the worker was late.
        worker.Join();
        Assert.Empty(Logger.PendingErrors());

        Engine.RunFrame();
        Assert.EndsWith("\n from worker 9 ", Assert.Single(Logger.PendingErrors()));
        Assert.Contains(LogLines(), l => l.EndsWith(" -- note {x}"));
    }

    [Fact]
    public void WithoutDebugCallSitesQueuedLinesAreDiscarded()
    {
        LoggerHelper.GetInstance();
        // With this switch off, a queued line is dropped when the frame handles the queue, where
        // the test above sees it logged.
        LoggerHelper.DebugCallSites = false;
        Logger.LogToMainThread("quiet");
        Engine.RunFrame();
        Assert.DoesNotContain(LogLines(), l => l.Contains("quiet"));
    }

    [Fact]
    public void DestroySelfDropsQueuedRequestsAndStopsCapture()
    {
        var helper = LoggerHelper.GetInstance();
        Logger.LogErrorToMainThread("queued");
        // Destroying the helper throws away the queued error and stops listening to the engine
        // log, so neither message becomes a record.
        helper.DestroySelf();
        Engine.RunFrame();
        EngineLog.Error("after destroy");
        Assert.Empty(Logger.PendingErrors());

        // Asking for the instance again starts a fresh helper with capture on. The single record
        // shows that the two earlier messages did not come back.
        LoggerHelper.GetInstance();
        EngineLog.Error("captured again");
        Assert.Single(Logger.PendingErrors());
    }
}
