/*
 * Posts error envelopes over HTTP and sorts each answer into one of three deliveries that decide
 * what becomes of the envelope. SendAsync works through the outbox and then the new envelopes, one
 * at a time; PostAsync makes a single request and returns timeouts and connection failures as
 * results instead of throwing them. The first Later ends all posting for that call, and the new
 * envelopes from there on go to the outbox.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Delivers error events to a tracker: first the envelopes kept from earlier failures, then the
/// new ones, one request each. What the tracker cannot take now (no connection, a stall, an
/// answer of 429 or 5xx) is kept in the outbox for later; what it refuses outright (another 4xx)
/// is dropped and said. Runs off the main thread.
/// </summary>
internal sealed class ErrorTrackerClient
{
    /// <summary>
    /// Shared by all instances so that connections are reused. Its own timeout is off because
    /// PostAsync sets a limit for each request.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly ErrorTrackerDsn _dsn;
    private readonly ErrorTrackerOutbox _outbox;
    private readonly string _clientVersion;

    public ErrorTrackerClient(ErrorTrackerDsn dsn, string dataDir)
    {
        _dsn = dsn;
        _outbox = new ErrorTrackerOutbox(dataDir);
        _clientVersion = ClientInfo.ClientVersion;
    }

    public ErrorTrackerOutbox Outbox => _outbox;

    private enum Delivery { Taken, Later, Refused }

    public async Task<ReportUploader.Outcome> SendAsync(IReadOnlyList<byte[]> envelopes, double stallSeconds)
    {
        string? problem = null;
        bool reachable = true;
        foreach (var file in _outbox.Waiting())
        {
            byte[] kept;
            // A file that cannot be read is passed over and stays in the outbox for a later call.
            try { kept = await File.ReadAllBytesAsync(file).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            var (delivery, detail) = await PostAsync(kept, stallSeconds).ConfigureAwait(false);
            if (delivery == Delivery.Later)
            {
                problem = detail;
                reachable = false;
                break;
            }
            if (delivery == Delivery.Refused) problem ??= detail;
            // Taken and Refused both end here, so a refused envelope is not sent again; Later has
            // left the loop with its file in place.
            ErrorTrackerOutbox.Remove(file);
        }
        for (int i = 0; i < envelopes.Count; i++)
        {
            // Starts as Later so that an unreachable tracker leads straight to Keep. With three
            // envelopes and a 503 for the second, the first is delivered, the second is kept after
            // its request and the third without one.
            var delivery = Delivery.Later;
            if (reachable)
            {
                (delivery, string detail) = await PostAsync(envelopes[i], stallSeconds).ConfigureAwait(false);
                if (delivery != Delivery.Taken) problem ??= detail;
                reachable = delivery != Delivery.Later;
            }
            // The first delivery problem is the one returned, but a failed Keep replaces it, as
            // that event is then lost.
            if (delivery == Delivery.Later && !_outbox.Keep(envelopes[i], out string keepProblem)) problem = keepProblem;
        }
        return problem is null ? new ReportUploader.Outcome(true, "") : new ReportUploader.Outcome(false, problem);
    }

    private async Task<(Delivery, string)> PostAsync(byte[] envelope, double stallSeconds)
    {
        try
        {
            // The limit spans the whole exchange, since SendAsync by default completes only once
            // the answer's body is read.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(stallSeconds));
            using var request = new HttpRequestMessage(HttpMethod.Post, _dsn.EnvelopeUrl);
            request.Headers.TryAddWithoutValidation("X-Sentry-Auth", _dsn.AuthHeader(_clientVersion));
            request.Content = new ByteArrayContent(envelope);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-sentry-envelope");
            using var response = await Http.SendAsync(request, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return (Delivery.Taken, "");
            string answer = $"the error tracker answered {status} {response.ReasonPhrase}";
            // 408 counts as temporary like 429 and 5xx; a 400, for example, is refused.
            bool later = status >= 500 || response.StatusCode == HttpStatusCode.TooManyRequests || response.StatusCode == HttpStatusCode.RequestTimeout;
            return (later ? Delivery.Later : Delivery.Refused, later ? answer + "; kept for later" : answer + "; the event is dropped");
        }
        catch (OperationCanceledException)
        {
            return (Delivery.Later, $"no answer from the error tracker within {stallSeconds.ToString(CultureInfo.InvariantCulture)} s; kept for later");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException)
        {
            return (Delivery.Later, $"the error tracker is out of reach ({ex.Message}); kept for later");
        }
    }
}
