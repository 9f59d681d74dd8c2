using System.Text.Json;
using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Log;

/// <summary>Error records as events of an error tracker, against a local envelope endpoint.</summary>
public class ErrorTrackerTests : HeadlessEngineTest
{
    public ErrorTrackerTests() : base(frameTime: 0.05f) { }

    private string DataDir => Settings.Current.DataDir;

    private void UseTracker(string dsn) => Settings.Current = Settings.Current.With(Settings.ErrorReportDsnDef, dsn);

    /// <summary>The event of an envelope, after checking the envelope's shape and address.</summary>
    private static JsonElement EventOf(ReportEndpoint.Request request, string key = "0123abcd")
    {
        Assert.Equal(("POST", "/api/42/envelope/"), (request.Method, request.Path));
        Assert.Equal("application/x-sentry-envelope", request.ContentType);
        Assert.Contains("sentry_key=" + key, request.Headers["x-sentry-auth"]);
        var lines = request.Body.Split('\n');
        using var header = JsonDocument.Parse(lines[0]);
        using var item = JsonDocument.Parse(lines[1]);
        Assert.Equal("event", item.RootElement.GetProperty("type").GetString());
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(lines[2]), item.RootElement.GetProperty("length").GetInt32());
        var ev = JsonDocument.Parse(lines[2]).RootElement.Clone();
        Assert.Equal(header.RootElement.GetProperty("event_id").GetString(), ev.GetProperty("event_id").GetString());
        return ev;
    }

    private static string Message(JsonElement ev) => ev.GetProperty("message").GetProperty("formatted").GetString()!;

    [Theory]
    [InlineData("https://k3y@errors.example.com/7", "https://errors.example.com/api/7/envelope/")]
    [InlineData("http://k3y@127.0.0.1:9000/tracker/12", "http://127.0.0.1:9000/tracker/api/12/envelope/")]
    [InlineData("https://pub:legacysecret@errors.example.com/3/", "https://errors.example.com/api/3/envelope/")]
    public void AnAddressNamesItsEnvelopeEndpoint(string dsn, string envelope)
    {
        Assert.Null(ErrorTrackerDsn.Parse(dsn, out var parsed));
        Assert.Equal(envelope, parsed!.EnvelopeUrl.ToString());
    }

    [Theory]
    [InlineData("errors.example.com/7", "http or https")]
    [InlineData("ftp://k@errors.example.com/7", "http or https")]
    [InlineData("https://errors.example.com/7", "public key")]
    [InlineData("https://k@errors.example.com/", "numeric project id")]
    [InlineData("https://k@errors.example.com/seven", "numeric project id")]
    [InlineData("https://k@errors.example.com/7?x=1", "query")]
    public void ABadAddressIsRefusedAtStart(string dsn, string problem)
    {
        string? message = new Settings().With(Settings.ErrorReportDsnDef, dsn).Validate();
        Assert.Contains("--error-report-dsn", message);
        Assert.Contains(problem, message);
    }

    [Fact]
    public void EachRecordBecomesAnEventWithItsIdentityCountBreadcrumbsAndRelease()
    {
        using var endpoint = new ReportEndpoint();
        UseTracker(endpoint.Dsn());
        LoggerHelper.GetInstance();
        Logger.sceneName = "Battle";
        Logger.loginUid = "u-77";
        EngineLog.Log("entered the battle");
        Logger.LogError("one");
        Logger.LogError("twice");
        Logger.LogError("twice");
        Logger.LogError("unlocking with " + Settings.Current.ArchivePassword);

        RunToGameTime(5.0);
        var events = Enumerable.Range(0, 3).Select(_ => endpoint.Next()).ToList();

        Assert.All(events, r => Assert.DoesNotContain(Settings.Current.ArchivePassword, r.Body));
        var parsed = events.Select(r => EventOf(r)).ToList();
        Assert.Equal(new[] { "one", "twice", "unlocking with <redacted>" }, parsed.Select(Message));
        Assert.Equal(new[] { 1, 2, 1 }, parsed.Select(e => e.GetProperty("extra").GetProperty("repeats").GetInt32()));
        var first = parsed[0];
        Assert.Equal("error", first.GetProperty("level").GetString());
        Assert.Equal(ClientInfo.ContentVersion, first.GetProperty("release").GetString());
        var tags = first.GetProperty("tags");
        Assert.Equal("Battle", tags.GetProperty("scene").GetString());
        Assert.Equal("u-77", tags.GetProperty("user_id").GetString());
        Assert.Equal(DeviceInfo.Model + "/" + DeviceInfo.UniqueId, tags.GetProperty("device").GetString());
        var crumbs = first.GetProperty("breadcrumbs").GetProperty("values").EnumerateArray().Select(c => c.GetProperty("message").GetString()).ToList();
        Assert.Contains("entered the battle", crumbs);
        Assert.Equal(0, endpoint.RequestCount);
    }

    [Fact]
    public void ALuaTracebackBecomesTheScriptsOwnFramesOutermostFirst()
    {
        using var endpoint = new ReportEndpoint();
        UseTracker(endpoint.Dsn());
        LoggerHelper.GetInstance();
        using var env = new LuaEnv();
        var traceback = (string)env.DoString("""
            local function inner() error('no such unit') end
            local function outer() inner() end
            local ok, tb = xpcall(outer, debug.traceback)
            return tb
            """, "@Logic/Battle")[0]!;
        Logger.LogError("Lua error: " + traceback);

        RunToGameTime(5.0);
        var ev = EventOf(endpoint.Next());
        var exception = ev.GetProperty("exception").GetProperty("values")[0];
        Assert.Equal("Lua error: Logic/Battle:1: no such unit", exception.GetProperty("value").GetString());
        var frames = exception.GetProperty("stacktrace").GetProperty("frames").EnumerateArray()
            .Select(f => (f.GetProperty("filename").GetString(), f.GetProperty("function").GetString(), f.GetProperty("lineno").GetInt32())).ToList();
        Assert.Equal(new (string?, string?, int)[] { ("Logic/Battle", "<main chunk>", 3), ("Logic/Battle", "<anonymous>", 2), ("Logic/Battle", "inner", 1) },
            frames.ToArray());
        Assert.DoesNotContain(frames, f => f.Item1!.StartsWith('[') || f.Item1 == "prelude");
    }

    [Fact]
    public void EventsKeptWhileTheTrackerIsOutOfReachGoOutOnTheNextLaunch()
    {
        string dsn;
        using (var gone = new ReportEndpoint()) dsn = gone.Dsn();
        UseTracker(dsn);
        LoggerHelper.GetInstance();
        Logger.LogError("said while offline");
        RunToGameTime(5.0);
        var outbox = new ErrorTrackerOutbox(DataDir);
        Assert.True(RunFramesUntil(() => outbox.Waiting().Length == 1 && Logger.CanTakeError), "the event was not kept");

        using var endpoint = new ReportEndpoint();
        var settings = Settings.Current.With(Settings.ErrorReportDsnDef, endpoint.Dsn());
        var nextLaunch = new Engine.Engine(new HeadlessBackend(1080, 1920, 0.05f), new LogSink { WriteToConsole = false });
        try
        {
            nextLaunch.Services.Set(settings);
            LoggerHelper.GetInstance();
            nextLaunch.RunFrame();
            Assert.Equal("said while offline", Message(EventOf(endpoint.Next())));
            for (int i = 0; i < 200 && outbox.Waiting().Length > 0; i++) { nextLaunch.RunFrame(); Thread.Sleep(5); }
            Assert.Empty(outbox.Waiting());
        }
        finally
        {
            nextLaunch.Shutdown();
            Engine.MakeCurrent();
        }
    }

    [Fact]
    public void ARunThatDiedLeavesACrashRecordThatTheNextLaunchReportsAsFatal()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, CrashRecords.FolderName));
        string log = Path.Combine(DataDir, "orrin.log");
        File.WriteAllLines(log, new[] { "loading the battle", "building chunk 12 of 40" });
        // The mark of a process that is gone: it ended without a clean exit.
        File.WriteAllText(Path.Combine(DataDir, CrashRecords.FolderName, "running-2147480001"), "process 2147480001, started yesterday");
        using (CrashRecords.Start(DataDir, log)) { }
        Assert.Equal(new[] { "crash" }, Directory.GetFiles(Path.Combine(DataDir, CrashRecords.FolderName)).Select(f => Path.GetFileName(f)[..5]));

        using var endpoint = new ReportEndpoint();
        UseTracker(endpoint.Dsn());
        LoggerHelper.GetInstance();
        RunToGameTime(5.0);

        var ev = EventOf(endpoint.Next());
        Assert.Equal("fatal", ev.GetProperty("level").GetString());
        Assert.Contains("ended without a clean exit", Message(ev));
        Assert.Contains("building chunk 12 of 40", Message(ev));
        Assert.Empty(Directory.GetFiles(Path.Combine(DataDir, CrashRecords.FolderName)));
    }

    [Fact]
    public void ACleanExitLeavesNoRecordAndALiveRunIsNotTakenForCrashed()
    {
        string folder = Path.Combine(DataDir, CrashRecords.FolderName);
        using (CrashRecords.Start(DataDir, Path.Combine(DataDir, "orrin.log")))
        {
            // A second run on the same folder while this one runs.
            using (CrashRecords.Start(DataDir, Path.Combine(DataDir, "orrin.log")))
                Assert.Empty(Directory.GetFiles(folder, "crash-*"));
        }
        Assert.Empty(Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(0, CrashRecords.ReportPrevious(DataDir));
    }
}
