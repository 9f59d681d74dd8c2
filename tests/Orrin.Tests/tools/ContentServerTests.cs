using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orrin.Engine.Web;
using Orrin.DevTools.Content;
using WebRequest = Orrin.Engine.Web.WebRequest;

namespace Orrin.Tests.Tools;

/// <summary>The content tool's server answers as a production static web server does: HEAD, ranges,
/// If-Range against its validator, and the caching rules of the deployment notes.</summary>
public sealed class ContentServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrin-serve-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly byte[] _blob = RandomNumberGenerator.GetBytes(100_000);
    private readonly ContentServer _server;
    private readonly HttpClient _http = new();

    public ContentServerTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "ui_9f3c"), _blob);
        File.WriteAllBytes(Path.Combine(_dir, "lua"), _blob);
        File.WriteAllText(Path.Combine(_dir, "Bundle.txt"), "{}");
        // Port 0 asks for a free port, so the address has to be read back from the server, as Url
        // does through DownloadUrl.
        _server = new ContentServer(_dir, 0).Start();
    }

    /// <summary>
    /// The server is stopped before the folder is deleted, because on some platforms a file it
    /// still holds open would make the deletion fail.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The query string is part of each request but must affect neither the file lookup nor the
    /// request log, which records the bare path.
    /// </summary>
    private string Url(string name) => _server.DownloadUrl + "/" + name + "?timestamp=42";

    /// <summary>
    /// A request message can be sent only once, so each call builds a new one and lets the caller
    /// adjust its headers first.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string name, Action<HttpRequestHeaders>? headers = null)
    {
        var request = new HttpRequestMessage(method, Url(name));
        headers?.Invoke(request.Headers);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task HeadGivesTheLengthAndAValidatorWithoutABody()
    {
        var head = await Send(HttpMethod.Head, "ui_9f3c");
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(_blob.Length, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Headers.ETag);
        // If-Range calls for a strong validator, so a weak tag would make resuming impossible.
        Assert.False(head.Headers.ETag!.IsWeak);
        Assert.Contains("bytes", head.Headers.AcceptRanges);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal("HEAD /static/MD5Android/kelvix/ui_9f3c", _server.RequestLog.Single());
    }

    [Fact]
    public async Task RangesGive206WithThePartAnd416PastTheEnd()
    {
        // An open-ended range from 1000 covers bytes 1000 to 99,999, so the part holds 99,000 of
        // the 100,000 bytes.
        var part = await Send(HttpMethod.Get, "ui_9f3c", h => h.Range = new RangeHeaderValue(1000, null));
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(1000, part.Content.Headers.ContentRange!.From);
        Assert.Equal(_blob.Length, part.Content.Headers.ContentRange.Length);
        Assert.Equal(_blob[1000..], await part.Content.ReadAsByteArrayAsync());

        // The last valid offset is 99,999, so a start equal to the length is the first one out of
        // range. The 416 answer still reports the full length.
        var past = await Send(HttpMethod.Get, "ui_9f3c", h => h.Range = new RangeHeaderValue(_blob.Length, null));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        Assert.Equal(_blob.Length, past.Content.Headers.ContentRange!.Length);
    }

    [Fact]
    public async Task IfRangeGivesThePartForTheCurrentValidatorAndTheWholeFileOtherwise()
    {
        var etag = (await Send(HttpMethod.Head, "ui_9f3c")).Headers.ETag!;

        var current = await Send(HttpMethod.Get, "ui_9f3c", h =>
        {
            h.Range = new RangeHeaderValue(5000, null);
            h.IfRange = new RangeConditionHeaderValue(etag);
        });
        Assert.Equal(HttpStatusCode.PartialContent, current.StatusCode);
        Assert.Equal(_blob.Length - 5000, (await current.Content.ReadAsByteArrayAsync()).Length);

        var stale = await Send(HttpMethod.Get, "ui_9f3c", h =>
        {
            h.Range = new RangeHeaderValue(5000, null);
            // An entity tag includes its quotes, and EntityTagHeaderValue rejects a value without
            // them. As this tag does not match, the range is ignored and the whole file comes
            // back, so a client never joins parts of two versions.
            h.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"another-version\""));
        });
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(_blob, await stale.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The files lua and ui_9f3c hold the same bytes, so only the name can explain their different
    /// caching.
    /// </summary>
    [Theory]
    [InlineData("Bundle.txt", CachePolicy.NoCache)]
    [InlineData("lua", CachePolicy.NoCache)]
    [InlineData("ui_9f3c", CachePolicy.Forever)]
    public async Task CachingFollowsTheStoredName(string name, string expected)
    {
        var r = await Send(HttpMethod.Get, name);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(expected, r.Headers.CacheControl!.ToString());
    }

    [Fact]
    public void AWebRequestResumesUnderIfRangeAndHashesTheWholeFile()
    {
        string target = Path.Combine(_dir, "out.download");
        // The first 30,000 bytes stand for an interrupted download. Only the other 70,000 are
        // fetched and counted in DownloadedBytes, yet ExpectedLength and the MD5 refer to the
        // whole file, so the bytes already on disk must be hashed too.
        File.WriteAllBytes(target, _blob[..30_000]);
        var head = Finish(WebRequest.Head(Url("ui_9f3c")));
        var get = WebRequest.Get(Url("ui_9f3c"));
        get.DownloadPath = target;
        get.ComputeMd5 = true;
        get.ExpectedLength = _blob.Length;
        get.ResumeFrom = 30_000;
        get.IfRange = head.GetResponseHeader("ETag");
        Finish(get);

        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.True(get.Resumed);
        Assert.Equal((ulong)(_blob.Length - 30_000), get.DownloadedBytes);
        Assert.Equal(_blob, File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_blob)), get.BodyMd5);
    }

    [Fact]
    public void AWebRequestPastItsDeadlineFailsHoweverFastBytesArrive()
    {
        // The body never ends, but a kilobyte arrives about every 20 ms. The five-second stall
        // limit is therefore never reached, and only the one-second deadline can end the request.
        _server.Override = _ => new CannedResponse
        {
            Writer = async (s, t) =>
            {
                while (!t.IsCancellationRequested)
                {
                    await s.WriteAsync(new byte[1024], t);
                    await s.FlushAsync(t);
                    await Task.Delay(20, t);
                }
            },
        };
        var get = WebRequest.Get(Url("ui_9f3c"));
        get.StallTimeout = TimeSpan.FromSeconds(5);
        get.Deadline = TimeSpan.FromSeconds(1);
        Finish(get);
        Assert.Equal(WebRequestResult.ConnectionError, get.Result);
        Assert.Equal("Request timeout: not finished within 1 seconds", get.Error);
    }

    private static WebRequest Finish(WebRequest r) => Orrin.Tests.ContentDelivery.WebRequestTests.Finish(r);
}
