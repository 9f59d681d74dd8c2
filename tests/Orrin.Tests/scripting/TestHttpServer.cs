/*
 * Answers HTTP requests from a dictionary of bodies that tests fill through Serve, at any time
 * after construction. The constructor starts listening before it starts AcceptLoop, so BaseUrl is
 * valid at once. AcceptLoop hands each connection to its own Answer task, which sends one response
 * and closes; Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrin.Tests.Scripting;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 (free port) answering GET with fixed bodies by path.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Written by the test's thread and read by the Answer tasks, so each access locks it. Paths
    /// match by exact case.
    /// </summary>
    private readonly Dictionary<string, byte[]> _bodies = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Serve(string path, byte[] body)
    {
        lock (_bodies) _bodies[path] = body;
    }

    /// <summary>A URL on a port nothing listens on.</summary>
    public static string UnreachableUrl()
    {
        // Binding to port 0 yields a free port number, and stopping the listener leaves that port
        // without anyone to answer.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string? requestLine = reader.ReadLine();
            // Reads past the headers up to the blank line, or to the end of the stream if the
            // client hangs up.
            while (!string.IsNullOrEmpty(reader.ReadLine())) { }
            var parts = requestLine?.Split(' ') ?? Array.Empty<string>();
            // The query is cut off, so "/a?x=1" finds the body served as "/a"; a malformed request
            // line gives "" instead of an exception.
            string path = parts.Length > 1 ? parts[1].Split('?')[0] : "";
            byte[]? body;
            lock (_bodies) _bodies.TryGetValue(path, out body);
            bool head = parts.Length > 0 && parts[0] == "HEAD";
            string status = body is null ? "404 Not Found" : "200 OK";
            body ??= Encoding.ASCII.GetBytes("not found");
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            stream.Write(header);
            // HEAD gets the same status and Content-Length as GET, but no body.
            if (!head) stream.Write(body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
