/*
 * The constructor binds a loopback port and starts a background accept loop, which gives each
 * connection a task of its own. That task parses one request, puts it in a blocking collection,
 * waits on a semaphore if answers are held, then replies and closes. The test's thread takes
 * requests out with Next and lets held tasks continue with Release. Dispose cancels the token that
 * the loop, the reads and the held waits share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Orrin.Testing;

/// <summary>
/// A minimal HTTP/1.1 endpoint on 127.0.0.1 that records each request and answers with a chosen
/// status, optionally holding the answer until the test releases it.
/// </summary>
public sealed class ReportEndpoint : IDisposable
{
    public sealed record Request(string Method, string Path, string ContentType, string Body, IReadOnlyDictionary<string, string> Headers);

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<Request> _requests = new();
    /// <summary>
    /// Starts empty, so a held answer waits for Release; a Release that comes early is kept and
    /// lets one later answer pass.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);

    public ReportEndpoint(int status = 200, bool holdAnswers = false)
    {
        Status = status;
        HoldAnswers = holdAnswers;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = $"http://127.0.0.1:{Port}/report";
        _ = AcceptLoop();
    }

    public string Url { get; }
    public int Port { get; }

    /// <summary>An error tracker address whose events come here: key, then project 42.</summary>
    public string Dsn(string key = "0123abcd") => $"http://{key}@127.0.0.1:{Port}/42";
    public int Status { get; set; }
    public bool HoldAnswers { get; set; }
    /// <summary>
    /// Counts requests not yet taken: it falls again with each successful Next.
    /// </summary>
    public int RequestCount => _requests.Count;

    /// <summary>The next request received, waiting generously for it.</summary>
    public Request Next() => Next(Deadline.Generous);

    public Request Next(TimeSpan wait)
    {
        Assert.True(_requests.TryTake(out var r, wait), "no request reached the endpoint");
        return r!;
    }

    /// <summary>Lets one held answer go out.</summary>
    public void Release() => _release.Release();

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so one held answer does not keep later connections from being
                // accepted.
                _ = Serve(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
                int length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, _stop.Token);
                // Recorded before any hold, so a test can get the request from Next while its
                // client still waits for the answer.
                _requests.Add(new Request(parts[0], parts[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString(body), headers));

                if (HoldAnswers) await _release.WaitAsync(_stop.Token);
                // Status is read after the hold, so a test may still change it while the answer is
                // held.
                var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Status\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(answer, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
        }
    }

    /// <summary>
    /// Reads one byte at a time to stop exactly behind the blank line; a larger read could swallow
    /// the start of the body.
    /// </summary>
    private async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("connection closed in the request head");
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray(), 0, head.Count - 4);
    }

    /// <summary>A loopback URL on which nothing listens.</summary>
    public static string RefusedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Once stopped, the port was just free but has no listener, so a connection to it is
        // refused.
        probe.Stop();
        return $"http://127.0.0.1:{port}/report";
    }

    public void Dispose()
    {
        // Cancelling comes first, while the semaphore and the token source that the running tasks
        // use still exist.
        _stop.Cancel();
        _listener.Stop();
        _release.Dispose();
        _stop.Dispose();
    }
}
