using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrin.Tools.Content;

/// <summary>
/// A small HTTP/1.1 server for a built content folder, on 127.0.0.1 only. It answers GET and HEAD
/// (with Content-Length) under the resource server's layout, "/static/MD5Android/kelvix/&lt;file&gt;",
/// ignores any query, and never serves anything outside its folder. Extra single files (a hot-fix
/// archive) can be mapped to paths of their own. Tests can change any answer through <see cref="Override"/>.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string DefaultPrefix = "/static/MD5Android/kelvix/";
    public const int DefaultPort = 10191;

    private readonly string _root;
    private readonly string _prefix;
    private readonly Dictionary<string, string> _mapped = new(StringComparer.Ordinal);
    private readonly List<string> _log = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;

    public ContentServer(string root, int port = DefaultPort, string prefix = DefaultPrefix)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!prefix.StartsWith('/') || !prefix.EndsWith('/')) throw new ArgumentException("The path prefix must start and end with \"/\".", nameof(prefix));
        _prefix = prefix;
        RequestedPort = port;
    }

    public int RequestedPort { get; }

    /// <summary>The port in use once started (a free one when 0 was asked for).</summary>
    public int Port { get; private set; }

    public string RootUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The download base as the client joins it: no trailing "/".</summary>
    public string DownloadUrl => RootUrl + _prefix.Trim('/');

    /// <summary>Called for each request before the file is looked up; a non-null answer replaces the normal one.</summary>
    public Func<ServedRequest, CannedResponse?>? Override { get; set; }

    /// <summary>Raised for each answered request (on a worker thread) with a one-line summary.</summary>
    public event Action<string>? RequestServed;

    /// <summary>"METHOD /path" of every request so far, in arrival order (query removed).</summary>
    public IReadOnlyList<string> RequestLog
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    /// <summary>Serves <paramref name="filePath"/> at <paramref name="urlPath"/> (e.g. "/hotfix/hotfix").</summary>
    public void MapFile(string urlPath, string filePath)
    {
        if (!urlPath.StartsWith('/')) throw new ArgumentException("A mapped path must start with \"/\".", nameof(urlPath));
        lock (_mapped) _mapped[urlPath] = Path.GetFullPath(filePath);
    }

    public ContentServer Start()
    {
        if (_listener is not null) throw new InvalidOperationException("The server is already running.");
        _listener = new TcpListener(IPAddress.Loopback, RequestedPort);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        return this;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        try { _acceptLoop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _listener = null;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener!.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeConnectionAsync(client));
        }
    }

    private async Task ServeConnectionAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new RequestReader(stream);
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var request = await reader.ReadAsync(_stop.Token);
                    if (request is null) return;
                    bool keepOpen = await AnswerAsync(stream, request);
                    if (!keepOpen || !request.KeepAlive) return;
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
            {
                // The peer went away or spoke nonsense; the connection just ends.
            }
        }
    }

    /// <summary>Writes one answer; false when the connection must close afterwards.</summary>
    private async Task<bool> AnswerAsync(NetworkStream stream, ServedRequest request)
    {
        lock (_log) _log.Add(request.Method + " " + request.Path);
        var canned = Override?.Invoke(request);
        if (canned is not null)
        {
            await WriteCannedAsync(stream, request, canned);
            Served(request, canned.Status, canned.Body.Length);
            return canned.TruncateAfter is null && !canned.CloseAfter;
        }
        if (request.Method is not ("GET" or "HEAD"))
        {
            await WriteSimpleAsync(stream, request, 405, "Method Not Allowed", "Only GET and HEAD are served.\n", "Allow: GET, HEAD\r\n");
            return true;
        }
        string? file = Resolve(request.Path);
        if (file is null)
        {
            await WriteSimpleAsync(stream, request, 404, "Not Found", "Not found.\n");
            Served(request, 404, 0);
            return true;
        }
        FileStream fs;
        try { fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan | FileOptions.Asynchronous); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await WriteSimpleAsync(stream, request, 404, "Not Found", "Not found.\n");
            Served(request, 404, 0);
            return true;
        }
        await using (fs)
        {
            long length = fs.Length;
            string head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n" +
                          "Content-Length: " + length.ToString(CultureInfo.InvariantCulture) + "\r\n" +
                          (request.KeepAlive ? "" : "Connection: close\r\n") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            if (request.Method == "GET") await fs.CopyToAsync(stream, 256 * 1024, _stop.Token);
            Served(request, 200, request.Method == "GET" ? length : 0);
        }
        return true;
    }

    private void Served(ServedRequest r, int status, long bytes) =>
        RequestServed?.Invoke($"{r.Method} {r.Path} -> {status} ({bytes} bytes)");

    /// <summary>The file for a request path, or none when it is outside the folder or missing.</summary>
    internal string? Resolve(string path)
    {
        lock (_mapped)
            if (_mapped.TryGetValue(path, out var mappedFile)) return File.Exists(mappedFile) ? mappedFile : null;
        if (!path.StartsWith(_prefix, StringComparison.Ordinal)) return null;
        string rel;
        try { rel = Uri.UnescapeDataString(path[_prefix.Length..]); }
        catch (UriFormatException) { return null; }
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0') || rel.Contains(':')) return null;
        foreach (var segment in rel.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        if (!Inside(full)) return null;
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // A link inside the folder must not lead out of it.
        if (info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Inside(target.FullName)) return null;
        }
        return full;
    }

    private bool Inside(string full) =>
        full.StartsWith(_root + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static async Task WriteSimpleAsync(NetworkStream stream, ServedRequest request, int status, string reason, string body, string extraHeaders = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n{extraHeaders}" +
                      (request.KeepAlive ? "" : "Connection: close\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (request.Method != "HEAD") await stream.WriteAsync(bytes);
    }

    private static async Task WriteCannedAsync(NetworkStream stream, ServedRequest request, CannedResponse canned)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(canned.Status).Append(' ').Append(canned.Reason).Append("\r\n");
        if (canned.SendContentLength) sb.Append("Content-Length: ").Append(canned.DeclaredLength ?? canned.Body.Length).Append("\r\n");
        foreach (var (k, v) in canned.Headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        if (canned.TruncateAfter is not null || canned.CloseAfter || !canned.SendContentLength) sb.Append("Connection: close\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
        if (request.Method == "HEAD") return;
        int count = canned.TruncateAfter is { } cut ? Math.Min(cut, canned.Body.Length) : canned.Body.Length;
        await stream.WriteAsync(canned.Body.AsMemory(0, count));
        await stream.FlushAsync();
        if (canned.StallFor is { } stall) await Task.Delay(stall);
    }
}

/// <summary>A request as the server read it.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, bool KeepAlive);

/// <summary>An answer written instead of the normal one.</summary>
public sealed class CannedResponse
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>Leave out the Content-Length header (the body then ends when the connection closes).</summary>
    public bool SendContentLength { get; init; } = true;
    /// <summary>Content-Length to announce instead of the body's real length.</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>Send only this many body bytes, then close the connection.</summary>
    public int? TruncateAfter { get; init; }
    /// <summary>Wait this long after the bytes were sent before closing (to stall the client).</summary>
    public TimeSpan? StallFor { get; init; }
    public bool CloseAfter { get; init; }
    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = Array.Empty<(string, string)>();

    public static CannedResponse Status404 => new() { Status = 404, Reason = "Not Found", Body = "Not found.\n"u8.ToArray() };
    public static CannedResponse Status500 => new() { Status = 500, Reason = "Internal Server Error", Body = "Server error.\n"u8.ToArray() };
}
