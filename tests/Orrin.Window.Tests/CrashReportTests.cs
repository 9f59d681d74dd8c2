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
            string log = Path.Combine(client.DataDir, "orrin.log");
            // Running, and its first lines in its log: what the next launch must describe.
            Deadline.WaitUntil(() => running.HasExited || (File.Exists(mark) && LogSays(log, "Orrin client starting")), "the client's start");
            Assert.True(File.Exists(mark), "the client never marked itself as running");
            running.Kill(); // SIGKILL: nothing of the client runs after it
            running.WaitForExit();
        }

        using var tracker = new ReportEndpoint();
        // The run ends right after its first report goes out: a report in flight must still arrive.
        client.RunOk("--headless", "--unpaced", "--frames", "302", "--error-report-dsn", tracker.Dsn());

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

    private static bool LogSays(string log, string text)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(text);
        }
        catch (IOException) { return false; }
    }
}
