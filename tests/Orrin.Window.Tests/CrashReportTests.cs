using System.Text.Json;
using Orrin.Testing;

namespace Orrin.Window.Tests;

/// <summary>A client run that dies is reported to the error tracker by the next run.</summary>
public class CrashReportTests
{
    [Fact]
    public void AKilledRunReachesTheErrorTrackerAsAFatalEventOfTheNextLaunch()
    {
        using var client = new ClientRun();
        string mark;
        using (var running = client.Start("--headless", "--frames", "1000000"))
        {
            mark = Path.Combine(client.DataDir, "crash-records", "running-" + running.Id);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(mark) && DateTime.UtcNow < deadline && !running.HasExited) Thread.Sleep(20);
            Assert.True(File.Exists(mark), "the client never marked itself as running");
            running.Kill(); // SIGKILL: nothing of the client runs after it
            running.WaitForExit();
        }

        using var tracker = new ReportEndpoint();
        client.RunOk("--headless", "--unpaced", "--frames", "900", "--error-report-dsn", tracker.Dsn());

        var request = tracker.Next(TimeSpan.FromSeconds(30));
        Assert.Equal("/api/42/envelope/", request.Path);
        Assert.DoesNotContain(new Settings().ArchivePassword, request.Body);
        var ev = JsonDocument.Parse(request.Body.Split('\n')[2]).RootElement;
        Assert.Equal("fatal", ev.GetProperty("level").GetString());
        string message = ev.GetProperty("message").GetProperty("formatted").GetString()!;
        Assert.Contains("ended without a clean exit", message);
        Assert.Contains("Orrin client starting", message); // the killed run's own last log lines
        Assert.False(File.Exists(mark));
        Assert.Empty(Directory.GetFiles(Path.Combine(client.DataDir, "crash-records")));
    }
}
