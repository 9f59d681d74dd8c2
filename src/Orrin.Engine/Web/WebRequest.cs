using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Orrin.Engine.Web;

/// <summary>
/// One HTTP request (GET, HEAD or a text POST), or a read of a local file given as a "file:" URL or
/// a plain path. The transfer runs on worker threads; the main thread only polls (it is an
/// <see cref="IKeepWaiting"/>, so step-wise tasks can wait on it) and <see cref="Completed"/> is
/// raised by the engine's frame, never from a worker thread.
/// </summary>
public sealed class WebRequest : IKeepWaiting, IDisposable
{
    private const int BufferSize = 128 * 1024;

    private readonly CancellationTokenSource _abort = new();
    private readonly string? _postBody;
    private readonly string _postContentType = "";
    private Task? _run;
    private volatile bool _finished;
    private long _received;
    private long _expected = -1;
    private long _held;
    private byte[]? _body;
    private int _bodyLength;
    private string? _text;

    private WebRequest(string method, string url, string? postBody = null, string contentType = "")
    {
        Method = method;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _postBody = postBody;
        _postContentType = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A GET that only ever speaks HTTP: anything but an absolute http or https URI is
    /// refused, and the request never reads a local file, whatever the text looked like.</summary>
    public static WebRequest GetHttp(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!IsHttp(uri)) throw new ArgumentException("Only absolute http and https URLs are fetched: " + uri, nameof(uri));
        return new WebRequest("GET", uri.AbsoluteUri) { _httpOnly = true };
    }

    /// <summary>Whether <paramref name="uri"/> is an absolute http or https URI.</summary>
    public static bool IsHttp(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private bool _httpOnly;
    public static WebRequest Head(string url) => new("HEAD", url);

    /// <summary>Uploads a string; <see cref="Completed"/> tells when the server has answered.</summary>
    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        new("POST", url, body ?? "", contentType);

    public string Method { get; }
    public string Url { get; }

    /// <summary>When set before sending, the body is streamed into this file instead of memory.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>When set before sending, the MD5 of the body is computed as it arrives (<see cref="BodyMd5"/>).</summary>
    public bool ComputeMd5 { get; set; }

    /// <summary>A request that receives nothing for this long fails as a connection failure. None waits forever.</summary>
    public TimeSpan? StallTimeout { get; set; }

    /// <summary>A request still running after this long fails as a connection failure, however fast
    /// bytes arrive. None: no overall limit.</summary>
    public TimeSpan? Deadline { get; set; }

    /// <summary>A request receiving fewer bytes per second than this, measured over a whole stall
    /// period (30 seconds without one), fails as a connection failure. 0: no floor.</summary>
    public long MinBytesPerSecond { get; set; }

    /// <summary>The whole body's length as the caller knows it (a manifest record's). A response that
    /// announces another length is refused before anything is reserved, a body running past it is
    /// stopped, and a download file reserves only this much. None: whatever the server says.</summary>
    public long? ExpectedLength { get; set; }

    /// <summary>A body longer than this is refused (announced) or stopped (received) as a
    /// data-processing failure. None: no bound.</summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>Bytes of <see cref="DownloadPath"/> already held from an earlier attempt: the GET asks
    /// for the rest (Range) under <see cref="IfRange"/>, and appends when the server sends only the rest.</summary>
    public long ResumeFrom { get; set; }

    /// <summary>The validator (ETag or Last-Modified) the held bytes came with; the server sends the
    /// whole body instead of the rest when the file changed since.</summary>
    public string? IfRange { get; set; }

    /// <summary>Keep the bytes received into <see cref="DownloadPath"/> when the connection fails, so a
    /// later attempt can resume. A body refused for its length or content is never kept.</summary>
    public bool KeepPartial { get; set; }

    /// <summary>The body was appended to the held bytes (the server answered 206).</summary>
    public bool Resumed { get; private set; }

    /// <summary>Raised once on the main thread, during the first frame after the request finished.</summary>
    public event Action<WebRequest>? Completed;

    public bool IsSent => _run is not null;
    public bool IsDone => _finished;
    public bool KeepWaiting => !_finished;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The error text, or "" when there was none.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code; 0 until a response arrives (200 for a local file that was read).</summary>
    public long ResponseCode { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = EmptyHeaders;
    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    /// <summary>Bytes of the body received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Fraction of the body received: 1 when done, 0 while the size is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_finished) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)((double)(Interlocked.Read(ref _held) + Interlocked.Read(ref _received)) / expected), 0f, 1f) : 0f;
        }
    }

    /// <summary>The body held in memory (empty for file downloads and HEAD). Complete only when done.</summary>
    public byte[] Bytes
    {
        get
        {
            if (!_finished || _body is null) return Array.Empty<byte>();
            if (_body.Length != _bodyLength) Array.Resize(ref _body, _bodyLength);
            return _body;
        }
    }

    public string Text => _finished ? _text ??= Content.TextAsset.DecodeUtf8(Bytes) : "";

    /// <summary>Lower-case hex MD5 of the body when <see cref="ComputeMd5"/> was set and the body arrived.</summary>
    public string? BodyMd5 { get; private set; }

    /// <summary>A response header by name (case-insensitive), or none.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer (call on the main thread). Returns this request so it can be yielded at once.</summary>
    public WebRequest Send()
    {
        if (_run is not null) throw new InvalidOperationException("The request has already been sent.");
        WebRequestPump.Track(this);
        _run = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Starts the transfer once <paramref name="first"/> has finished and <paramref name="proceed"/>
    /// (called off the main thread, with the finished request) answers true; otherwise this request
    /// ends unsent, as a connection failure. The chain runs without waiting for a frame in between.
    /// <paramref name="proceed"/> may still set this request's options: it runs before the transfer.
    /// Call on the main thread, after <paramref name="first"/> was sent.
    /// </summary>
    public WebRequest SendAfter(WebRequest first, Func<WebRequest, bool> proceed)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(proceed);
        if (_run is not null) throw new InvalidOperationException("The request has already been sent.");
        var before = first._run ?? throw new InvalidOperationException("The first request has not been sent.");
        WebRequestPump.Track(this);
        _run = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            bool go;
            try { go = !_abort.IsCancellationRequested && proceed(first); }
            catch (Exception ex)
            {
                Finish(WebRequestResult.ConnectionError, "Not sent: " + ex.Message);
                return;
            }
            if (go) await RunAsync().ConfigureAwait(false);
            else Finish(WebRequestResult.ConnectionError, "Not sent: " + (first.Result == WebRequestResult.Success ? "not needed" : "the request before it failed"));
        });
        return this;
    }

    /// <summary>Stops the transfer; the request ends as a connection failure.</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose()
    {
        if (!_finished) _abort.Cancel();
        _body = null;
        _bodyLength = 0;
    }

    internal void RaiseCompleted()
    {
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }

    private async Task RunAsync()
    {
        using var progress = new RequestWatch(StallTimeout, Deadline, MinBytesPerSecond);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, progress.Token);
        try
        {
            progress.Start();
            if (!_httpOnly && LocalTarget.TryGetPath(Url, out var localPath)) await ReadLocalAsync(localPath, progress, linked.Token);
            else await ReadHttpAsync(progress, linked.Token);
        }
        catch (OperationCanceledException) when (progress.Fired && !_abort.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, progress.Reason);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (DownloadWriteException ex)
        {
            Finish(WebRequestResult.DataProcessingError, "Failed to write the received data: " + ex.InnerException!.Message);
        }
        catch (BodyRefusedException ex)
        {
            Finish(WebRequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or UriFormatException or ArgumentException)
        {
            Finish(WebRequestResult.ConnectionError, (ResponseCode == 0 ? "Cannot connect to destination host: " : "Connection lost while receiving data: ") + Reason(ex));
        }
        finally
        {
            if (!_finished) Finish(WebRequestResult.ConnectionError, "Request ended without a response");
        }
    }

    private async Task ReadHttpAsync(RequestWatch progress, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_postBody is not null) message.Content = new StringContent(_postBody, Encoding.UTF8, MediaTypeHeader(_postContentType));
        bool askRest = Method == "GET" && DownloadPath is not null && ResumeFrom > 0 && !string.IsNullOrEmpty(IfRange);
        if (askRest)
        {
            message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(ResumeFrom, null);
            message.Headers.TryAddWithoutValidation("If-Range", IfRange);
        }
        using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        progress.Touch();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        ResponseHeaders = headers;
        ResponseCode = (long)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        bool failed = (int)response.StatusCode >= 400;
        if (Method == "HEAD")
        {
            Finish(failed ? WebRequestResult.ProtocolError : WebRequestResult.Success, failed ? StatusText(response) : "");
            return;
        }
        long appendAt = 0;
        if (!failed && response.StatusCode == HttpStatusCode.PartialContent)
        {
            // Only the rest the held bytes asked for is taken; any other range is not this file.
            var range = response.Content.Headers.ContentRange;
            if (!askRest || range?.From != ResumeFrom || (ExpectedLength is { } whole && range.Length != whole))
                throw new BodyRefusedException($"The server sent a part that was not asked for ({range?.ToString() ?? "no Content-Range"})");
            appendAt = ResumeFrom;
            Resumed = true;
            Interlocked.Exchange(ref _held, appendAt);
        }
        if (!failed) CheckAnnouncedLength(appendAt, length);
        Interlocked.Exchange(ref _expected, length is { } l ? appendAt + l : -1);
        Interlocked.Exchange(ref _received, 0);
        await using (var body = await response.Content.ReadAsStreamAsync(token))
        {
            // The error page of a download is kept in memory for the caller to read, its head only; it
            // never lands in the download file.
            if (failed && DownloadPath is not null) await CopyToMemoryAsync(body, Math.Min(length ?? ErrorPageLimit, ErrorPageLimit), progress, token, ErrorPageLimit);
            else await CopyBodyAsync(body, failed ? null : DownloadPath, length, appendAt, progress, token);
        }
        Finish(failed ? WebRequestResult.ProtocolError : WebRequestResult.Success, failed ? StatusText(response) : "");
    }

    private const long ErrorPageLimit = 64 * 1024;

    /// <summary>The bound on the bytes this response may bring, from the expected length or the cap.</summary>
    private long? BodyLimit(long appendAt) => ExpectedLength is { } whole ? Math.Max(0, whole - appendAt) : MaxBodyBytes;

    /// <summary>Refuses a body whose announced length is not the expected one, before anything is reserved.</summary>
    private void CheckAnnouncedLength(long appendAt, long? announced)
    {
        if (announced is not { } a) return;
        if (ExpectedLength is { } whole && a != whole - appendAt)
            throw new BodyRefusedException($"Content-Length {a} differs from the expected {whole - appendAt} bytes");
        if (MaxBodyBytes is { } max && a > max)
            throw new BodyRefusedException($"Content-Length {a} is over the limit of {max} bytes");
    }

    private async Task ReadLocalAsync(string path, RequestWatch progress, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, BufferSize, FileOptions.SequentialScan | FileOptions.Asynchronous);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(WebRequestResult.ConnectionError, "Cannot open file: " + path + " does not exist");
            return;
        }
        await using (file)
        {
            long length = file.Length;
            ResponseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            ResponseCode = 200;
            if (Method == "GET")
            {
                CheckAnnouncedLength(0, length);
                Interlocked.Exchange(ref _expected, length);
                await CopyBodyAsync(file, DownloadPath, length, 0, progress, token);
            }
        }
        Finish(WebRequestResult.Success, "");
    }

    private Task CopyBodyAsync(Stream body, string? filePath, long? length, long appendAt, RequestWatch progress, CancellationToken token) =>
        filePath is null ? CopyToMemoryAsync(body, length, progress, token) : CopyToFileAsync(body, filePath, appendAt, progress, token);

    /// <summary>Holds the body in memory. Past <see cref="MaxBodyBytes"/> (or the expected length) it
    /// is refused; past <paramref name="truncateAt"/> the rest is simply not read.</summary>
    private async Task CopyToMemoryAsync(Stream body, long? length, RequestWatch progress, CancellationToken token, long? truncateAt = null)
    {
        using var md5 = ComputeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        long? limit = truncateAt ?? BodyLimit(0);
        long initial = length is > 0 and <= int.MaxValue ? length.Value : 16 * 1024;
        if (limit is { } cap) initial = Math.Clamp(cap + 1, 1, initial);
        _body = new byte[initial];
        while (true)
        {
            if (_bodyLength == _body.Length)
            {
                if (_body.Length == Array.MaxLength) throw new IOException("The response body is too large to hold in memory.");
                Array.Resize(ref _body, (int)Math.Min(Array.MaxLength, (long)_body.Length * 2));
            }
            int n = await body.ReadAsync(_body.AsMemory(_bodyLength), token);
            if (n == 0) break;
            if (limit is { } max && _bodyLength + n > max)
            {
                if (truncateAt is not null)
                {
                    _bodyLength = (int)max;
                    break;
                }
                throw new BodyRefusedException($"The body runs past the limit of {max} bytes");
            }
            md5?.AppendData(_body, _bodyLength, n);
            _bodyLength += n;
            Interlocked.Add(ref _received, n);
            progress.Touch(n);
        }
        if (md5 is not null) BodyMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Streams the body into a file (after the held bytes when resuming), flushed to the
    /// disk before the request reports success, so a file moved into place afterwards survives a
    /// power cut. A failed transfer leaves no file behind, unless asked to keep what arrived intact.</summary>
    private async Task CopyToFileAsync(Stream body, string filePath, long appendAt, RequestWatch progress, CancellationToken token)
    {
        bool keep = false;
        try
        {
            BodyMd5 = await FileReceiver.ReceiveAsync(body, filePath, ExpectedLength ?? 0, appendAt, BodyLimit(appendAt), ComputeMd5, n =>
            {
                Interlocked.Add(ref _received, n);
                progress.Touch(n);
            }, token);
            keep = true;
        }
        catch (Exception ex) when (KeepPartial && ex is not (BodyRefusedException or DownloadWriteException))
        {
            keep = true;
            throw;
        }
        finally
        {
            if (!keep) TryDelete(filePath);
        }
    }

    /// <summary>The message with the innermost cause, which says what actually went wrong.</summary>
    private static string Reason(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return ReferenceEquals(inner, ex) || ex.Message.Contains(inner.Message, StringComparison.Ordinal) ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string StatusText(HttpResponseMessage r) =>
        $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase ?? ((HttpStatusCode)r.StatusCode).ToString()}";

    private static string MediaTypeHeader(string contentType)
    {
        int semi = contentType.IndexOf(';');
        return (semi >= 0 ? contentType[..semi] : contentType).Trim() is { Length: > 0 } m ? m : "text/plain";
    }

    private void Finish(WebRequestResult result, string error)
    {
        if (_finished) return;
        Result = result;
        Error = error;
        _finished = true; // volatile: every result field above is visible before this
    }
}
