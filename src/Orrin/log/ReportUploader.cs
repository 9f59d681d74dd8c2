using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Delivers one error report: an HTTP POST of the text (text/plain, UTF-8) to the configured
/// endpoint, or, with no endpoint, a file in the data folder. Completions, successful or not, are
/// raised on the main thread by <see cref="DeliverCompletions"/>.
/// </summary>
internal sealed class ReportUploader
{
    public readonly record struct Outcome(bool Succeeded, string Detail);

    public const string ReportFolder = "error-reports";

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    // Shared by every engine of the process so report file names never collide in one folder.
    private static int _fileSequence;

    private readonly ConcurrentQueue<Outcome> _completed = new();
    private Task _inFlight = Task.CompletedTask;

    /// <summary>Raised on the main thread once per finished upload.</summary>
    public event Action<Outcome>? UploadStringCompleted;

    public void UploadStringAsync(string url, string text, string dataDir, double stallSeconds)
    {
        if (url.Length == 0)
        {
            // A small local write: done at once, reported like an upload on the next frame.
            _completed.Enqueue(WriteReportFile(dataDir, text));
            return;
        }
        _inFlight = PostAndQueueAsync(url, text, stallSeconds);
    }

    /// <summary>Sends error events to the tracker off the main thread; the outcome is raised like an upload's.</summary>
    public void UploadEventsAsync(ErrorTrackerClient tracker, IReadOnlyList<byte[]> envelopes, double stallSeconds) =>
        _inFlight = SendAndQueueAsync(tracker, envelopes, stallSeconds);

    /// <summary>At quit: lets a delivery already on its way finish, for at most <paramref name="limit"/>;
    /// false when it did not.</summary>
    public bool WaitForInFlight(TimeSpan limit)
    {
        try { return _inFlight.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    private async Task SendAndQueueAsync(ErrorTrackerClient tracker, IReadOnlyList<byte[]> envelopes, double stallSeconds) =>
        _completed.Enqueue(await tracker.SendAsync(envelopes, stallSeconds).ConfigureAwait(false));

    /// <summary>Sends error events before returning (at quit); what does not go out is kept for the next launch.</summary>
    public static Outcome DeliverEventsNow(ErrorTrackerClient tracker, IReadOnlyList<byte[]> envelopes, double deadlineSeconds) =>
        Task.Run(() => tracker.SendAsync(envelopes, deadlineSeconds)).GetAwaiter().GetResult();

    /// <summary>Finished uploads not yet raised on the main thread.</summary>
    public int CompletedAwaitingDelivery => _completed.Count;

    public void DeliverCompletions()
    {
        while (_completed.TryDequeue(out var outcome)) UploadStringCompleted?.Invoke(outcome);
    }

    /// <summary>Delivers a report before returning: the post, and the file when the post fails.</summary>
    public static Outcome DeliverNow(string url, string text, string dataDir, double deadlineSeconds)
    {
        if (url.Length == 0) return WriteReportFile(dataDir, text);
        var posted = PostAsync(url, text, deadlineSeconds).GetAwaiter().GetResult();
        if (posted.Succeeded) return posted;
        var written = WriteReportFile(dataDir, text);
        return written.Succeeded ? new Outcome(false, posted.Detail + "; kept in " + ReportFolder) : written;
    }

    private async Task PostAndQueueAsync(string url, string text, double stallSeconds) =>
        _completed.Enqueue(await PostAsync(url, text, stallSeconds).ConfigureAwait(false));

    private static async Task<Outcome> PostAsync(string url, string text, double stallSeconds)
    {
        Outcome outcome;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(stallSeconds));
            using var content = new StringContent(text, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            using var response = await Http.PostAsync(url, content, cts.Token).ConfigureAwait(false);
            outcome = response.IsSuccessStatusCode
                ? new Outcome(true, "")
                : new Outcome(false, $"the endpoint answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(false, $"no answer within {stallSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or UriFormatException)
        {
            outcome = new Outcome(false, ex.Message);
        }
        return outcome;
    }

    /// <summary>Writes the report whole or not at all, so a reader never sees half a report.</summary>
    internal static Outcome WriteReportFile(string dataDir, string text)
    {
        string folder = Path.Combine(dataDir, ReportFolder);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        string name = $"report-{stamp}-{Interlocked.Increment(ref _fileSequence)}.txt";
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(Path.Combine(folder, name), text);
            return new Outcome(true, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Outcome(false, $"cannot write {name}: {ex.Message}");
        }
    }
}
