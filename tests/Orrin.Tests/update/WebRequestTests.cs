/*
 * Exercises WebRequest over real connections to a local ContentServer that serves a temporary
 * folder holding one random blob. A test creates a request, sets its options before it is sent,
 * and hands it to Finish, which polls until it is done; result, error, body and headers are then
 * read from the request itself. Setting _server.Override replaces replies with slow, cut or
 * stalled ones. The POST test instead pairs a bare TCP listener with a headless engine, because it
 * checks the uploaded bytes and the thread of the completion event. xUnit makes a new instance for
 * each test, so folder, blob and server are not shared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Web;
using Orrin.DevTools.Content;
using WebRequest = Orrin.Engine.Web.WebRequest;

namespace Orrin.Tests.ContentDelivery;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrin-web-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ContentServer _server;
    /// <summary>
    /// Random content makes a lost, repeated or misplaced piece show up when the bytes are
    /// compared.
    /// </summary>
    private readonly byte[] _blob = RandomNumberGenerator.GetBytes(300_000);

    public WebRequestTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "blob"), _blob);
        // Port 0 lets the system choose a free port, so tests running at the same time do not
        // collide; Url takes the address from the server.
        _server = new ContentServer(_dir, 0).Start();
    }

    public void Dispose()
    {
        // The server goes first, since it serves files from the folder deleted next.
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The query takes no part in finding the file, and the Path seen by an override does not
    /// include it, which is why a test can match on the ending "/cut".
    /// </summary>
    private string Url(string name) => _server.DownloadUrl + "/" + name + "?timestamp=7";

    /// <summary>
    /// Accepts a request that is new, already sent or chained. A chained one must count as sent
    /// from the moment SendAfter is called; otherwise it would be sent here at once, ahead of the
    /// request it waits for.
    /// </summary>
    internal static WebRequest Finish(WebRequest r)
    {
        if (!r.IsSent) r.Send();
        Deadline.WaitUntil(() => r.IsDone, "the request to finish");
        return r;
    }

    [Fact]
    public void AChainedRequestGoesOutOnlyAfterTheFirstAndOnlyWhenAllowed()
    {
        // The first is answered slowly: a chained request that did not wait would arrive meanwhile.
        bool headAnswered = false, getAfterHead = false;
        // The server may call this on threads other than the test's, hence the volatile access.
        // The flag is set only after the 300 ms delay, so a GET arriving in that time reads false
        // and fails the test.
        _server.Override = r =>
        {
            if (r.Method == "HEAD")
            {
                Thread.Sleep(300);
                Volatile.Write(ref headAnswered, true);
            }
            else getAfterHead = Volatile.Read(ref headAnswered);
            return null;
        };
        var head = WebRequest.Head(Url("blob")).Send();
        var get = WebRequest.Get(Url("blob"));
        // A start value that no header lookup would give, so a callback that never ran is told
        // apart from a missing header.
        string? seenValidator = "unset";
        get.SendAfter(head, h =>
        {
            seenValidator = h.GetResponseHeader("Content-Length");
            get.KeepPartial = true; // options set here still apply: the transfer has not started
            // The callback's return value decides whether the waiting request is sent; the second
            // half of the test covers false.
            return h.Result == WebRequestResult.Success;
        });
        Finish(get);
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(_blob, get.Bytes);
        Assert.True(head.IsDone);
        Assert.Equal(_blob.Length.ToString(), seenValidator);
        Assert.True(getAfterHead, "the chained GET reached the server before the HEAD was answered");
        Assert.Equal(new[] { "HEAD", "GET" }, _server.RequestLog.Select(l => l.Split(' ')[0]));

        _server.Override = r => r.Method == "HEAD" ? CannedResponse.Status500 : null;
        var failing = WebRequest.Head(Url("blob")).Send();
        var refused = WebRequest.Get(Url("blob")).SendAfter(failing, h => h.Result == WebRequestResult.Success);
        Finish(refused);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal("Not sent: the request before it failed", refused.Error);
        // The log is not cleared in between: HEAD and GET from the first half plus the failing
        // HEAD make three, so the refused GET never reached the server.
        Assert.Equal(3, _server.RequestLog.Count);
    }

    [Fact]
    public void GetHoldsTheBodyStatusAndHeaders()
    {
        var r = Finish(WebRequest.Get(Url("blob")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("", r.Error);
        Assert.Equal(_blob, r.Bytes);
        Assert.Equal((ulong)_blob.Length, r.DownloadedBytes);
        Assert.Equal(1f, r.DownloadProgress);
        // Asked for in lower case on purpose: header names are matched without regard to case.
        Assert.Equal(_blob.Length.ToString(), r.GetResponseHeader("content-length"));
        Assert.False(NetworkTool.IsRequestError(r));
    }

    [Fact]
    public void HeadGivesTheLengthWithoutABody()
    {
        var r = Finish(WebRequest.Head(Url("blob")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(_blob.Length.ToString(), r.GetResponseHeader("Content-Length"));
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void ADownloadToFileStreamsTheBodyAndHashesIt()
    {
        // The folder "out" does not exist yet, so the request has to create it.
        string target = Path.Combine(_dir, "out", "copy.bin");
        var r = WebRequest.Get(Url("blob"));
        r.DownloadPath = target;
        r.ComputeMd5 = true;
        Finish(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(_blob, File.ReadAllBytes(target));
        // A body that goes to a file is not kept in memory as well.
        Assert.Empty(r.Bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_blob)), r.BodyMd5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1024 * 1024)]            // exactly one receive chunk
    [InlineData(5 * 1024 * 1024 + 3)]    // several chunks and background flushes, a short last chunk
    public void ADownloadToFileIsWholeAtChunkBoundaries(int size)
    {
        // Size 0 still has to produce a file and the hash of empty input. The largest size,
        // 5,242,883 bytes, is five full chunks of 1,048,576 and 3 bytes more, so it covers the
        // final partial write.
        var body = RandomNumberGenerator.GetBytes(size);
        File.WriteAllBytes(Path.Combine(_dir, "sized"), body);
        string target = Path.Combine(_dir, "sized.out");
        var r = WebRequest.Get(Url("sized"));
        r.DownloadPath = target;
        r.ComputeMd5 = true;
        Finish(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal((ulong)size, r.DownloadedBytes);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), r.BodyMd5);
    }

    public static TheoryData<string> FileFaults => new() { "cut", "stall", "announced-too-large" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void AFailedDownloadToFileLeavesNoFile(string fault)
    {
        var big = RandomNumberGenerator.GetBytes(3 * 1024 * 1024);
        // The overrides ignore the request, so the name "any" needs no file behind it. The last
        // arm announces 20 GiB against the 3 MiB expected, and the other two fail while the body
        // is being received.
        _server.Override = fault switch
        {
            "cut" => _ => new CannedResponse { Body = big, TruncateAfter = big.Length / 2 },
            "stall" => _ => new CannedResponse { Body = big, TruncateAfter = big.Length / 2, StallFor = TimeSpan.FromSeconds(5) },
            // Differs from the expected length: refused before anything is reserved.
            _ => _ => new CannedResponse { Body = big, DeclaredLength = 20L << 30, CloseAfter = true },
        };
        string target = Path.Combine(_dir, "failed.bin");
        var r = WebRequest.Get(Url("any"));
        r.DownloadPath = target;
        r.ComputeMd5 = true;
        // Shorter than the server's 5 second stall, so the client gives up first.
        r.StallTimeout = TimeSpan.FromSeconds(1);
        r.ExpectedLength = big.Length;
        Finish(r);
        var expected = fault == "announced-too-large" ? WebRequestResult.DataProcessingError : WebRequestResult.ConnectionError;
        Assert.Equal(expected, r.Result);
        if (fault == "stall") Assert.StartsWith("Request timeout", r.Error);
        // KeepPartial is not set, so the half already received has to be removed. The hash stays
        // null too, as it would cover only part of the body.
        Assert.False(File.Exists(target));
        Assert.Null(r.BodyMd5);
    }

    [Fact]
    public void FailuresAreClassified()
    {
        var notFound = Finish(WebRequest.Get(Url("missing")));
        Assert.Equal(WebRequestResult.ProtocolError, notFound.Result);
        Assert.Equal(404, notFound.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", notFound.Error);
        // The body of an error reply remains readable, here as text.
        Assert.Equal("Not found.\n", notFound.Text);

        // Nothing listens on a port that was just released, so the connection is refused.
        var refused = Finish(WebRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);

        // There is no file "cut" on disk; 1000 of the blob's 300,000 bytes are sent before the
        // connection ends.
        _server.Override = r => r.Path.EndsWith("/cut") ? new CannedResponse { Body = _blob, TruncateAfter = 1000 } : null;
        var cut = Finish(WebRequest.Get(Url("cut")));
        Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        Assert.True(cut.Error.StartsWith("Connection lost while receiving data"), cut.Error);

        // The download file sits where a folder is needed: the data cannot be written.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        var unwritable = WebRequest.Get(Url("blob"));
        unwritable.DownloadPath = Path.Combine(_dir, "file", "under-a-file.bin");
        Finish(unwritable);
        Assert.Equal(WebRequestResult.DataProcessingError, unwritable.Result);

        Assert.True(NetworkTool.IsRequestError(notFound));
        Assert.True(NetworkTool.IsRequestError(refused));
        Assert.True(NetworkTool.IsRequestError(cut));
        // A local write failure does not count as a request error, although the request did not
        // succeed. Callers that test only IsRequestError will not notice it.
        Assert.False(NetworkTool.IsRequestError(unwritable));
    }

    [Fact]
    public void ProgressFollowsTheBytesReceivedAndAStallFailsTheRequest()
    {
        _server.Override = r => new CannedResponse { Body = _blob, TruncateAfter = _blob.Length / 2, StallFor = TimeSpan.FromSeconds(5) };
        var r = WebRequest.Get(Url("blob"));
        r.StallTimeout = TimeSpan.FromSeconds(1);
        r.Send();
        // Waits for the first half, 150,000 bytes, to arrive; the deadline keeps a broken transfer
        // from looping forever.
        var watch = Stopwatch.StartNew();
        while (r.DownloadedBytes < (ulong)(_blob.Length / 2) && watch.Elapsed < Deadline.Generous) Thread.Sleep(2);
        // Skipped when the request is already done, as the one second stall limit can run out
        // first on a slow machine. Otherwise 150,000 of 300,000 bytes must read as 0.5 to three
        // decimals.
        if (!r.IsDone) Assert.Equal(0.5f, r.DownloadProgress, 3);
        Finish(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Request timeout", r.Error);
    }

    [Fact]
    public void LocalFilesAreReadFromFileUrlsAndPlainPaths()
    {
        string path = Path.Combine(_dir, "blob");
        foreach (var url in new[] { new Uri(path).AbsoluteUri, path })
        {
            var get = Finish(WebRequest.Get(url));
            Assert.Equal(WebRequestResult.Success, get.Result);
            Assert.Equal(_blob, get.Bytes);
            var head = Finish(WebRequest.Head(url));
            Assert.Equal(_blob.Length.ToString(), head.GetResponseHeader("Content-Length"));
        }
        var missing = Finish(WebRequest.Get(Path.Combine(_dir, "none")));
        // A missing local file has no HTTP status, so it is a connection error, unlike the
        // protocol error of a 404.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.True(NetworkTool.IsRequestError(missing));
    }

    [Fact]
    public async Task APostUploadsItsTextAndCompletionIsToldOnTheMainThread()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var received = Task.Run(() => ReadOnePost(listener));

        var engine = Orrin.Engine.Engine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        try
        {
            // The completion is raised from RunFrame, so the thread that runs the frames counts as
            // the main one. No await stands between here and those frames, which keeps them on
            // this thread.
            int mainThread = Environment.CurrentManagedThreadId;
            int calls = 0, calledOn = -1;
            // The two Chinese characters take three bytes each in UTF-8, so the text has 9
            // characters but 13 bytes. A length counted in characters would cut it short.
            var r = WebRequest.Post($"http://127.0.0.1:{port}/report", "错误 report");
            r.Completed += _ => { calls++; calledOn = Environment.CurrentManagedThreadId; };
            r.Send();
            Deadline.WaitUntil(() => calls > 0, "the completion", engine.RunFrame);
            // Three more frames give a wrongly repeated notification the chance to show before the
            // count is checked.
            engine.RunFrames(3);
            Assert.Equal(1, calls);
            Assert.Equal(mainThread, calledOn);
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal("错误 report", await received);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Reads one request from a raw connection, answers it and returns its body. The request must
    /// carry a Content-Length header, since that alone tells where the body ends.
    /// </summary>
    private static string ReadOnePost(TcpListener listener)
    {
        using var client = listener.AcceptTcpClient();
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd = -1, length = 0;
        while (true)
        {
            int n = stream.Read(chunk);
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            var text = Encoding.UTF8.GetString(buffer.ToArray());
            // The header's end is looked for until it is found once. It is an index into the
            // decoded text, so it is turned into a byte count before being compared with the
            // buffer.
            if (headEnd < 0 && (headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var line = text[..headEnd].Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                length = int.Parse(line.Split(':')[1].Trim());
            }
            // The 4 is the blank line's two CRLF pairs. With 120 bytes of headers and a 13 byte
            // body, reading stops once 137 bytes are in; waiting for end of stream would hang, as
            // the client keeps the connection open for the reply.
            if (headEnd >= 0 && buffer.Count >= Encoding.UTF8.GetByteCount(text[..headEnd]) + 4 + length) break;
        }
        var all = buffer.ToArray();
        int bodyStart = Encoding.UTF8.GetByteCount(Encoding.UTF8.GetString(all)[..headEnd]) + 4;
        stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
        return Encoding.UTF8.GetString(all, bodyStart, length);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; stopping the listener leaves that
    /// number with nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
