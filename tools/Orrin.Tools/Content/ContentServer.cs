using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Orrin.DevTools.Content;

/// <summary>
/// Serves a built content folder over HTTP on 127.0.0.1 (Kestrel with the static-file middleware,
/// which answers GET, HEAD, Range, If-Range and ETag as a production web server does) under the
/// resource server's layout, "/static/MD5Android/kelvix/&lt;file&gt;". Any query is ignored and
/// nothing outside the folder is served. Extra single files (a hot-fix archive) can be mapped to
/// paths of their own. Tests change any answer through <see cref="Override"/>.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string DefaultPrefix = "/static/MD5Android/kelvix/";
    public const int DefaultPort = 10191;

    private readonly string _root;
    private readonly string _prefix;
    private readonly Dictionary<string, string> _mapped = new(StringComparer.Ordinal);
    private readonly List<string> _log = new();
    private WebApplication? _app;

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

    /// <summary>The Range header of every request so far ("" when none), in arrival order.</summary>
    public IReadOnlyList<string> RangeLog
    {
        get { lock (_log) return _ranges.ToArray(); }
    }

    private readonly List<string> _ranges = new();

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
            _ranges.Clear();
        }
    }

    /// <summary>Serves <paramref name="filePath"/> at <paramref name="urlPath"/> (e.g. "/hotfix/hotfix").</summary>
    public void MapFile(string urlPath, string filePath)
    {
        if (!urlPath.StartsWith('/')) throw new ArgumentException("A mapped path must start with \"/\".", nameof(urlPath));
        lock (_mapped) _mapped[urlPath] = Path.GetFullPath(filePath);
    }

    /// <exception cref="IOException">The port cannot be listened on.</exception>
    public ContentServer Start()
    {
        if (_app is not null) throw new InvalidOperationException("The server is already running.");
        // No configuration sources: nothing in the served folder or the environment reconfigures the server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, RequestedPort));
        var app = builder.Build();
        app.Use(LogAndInject);
        app.Use(ServeMapped);
        app.Use(Guard);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(_root),
            RequestPath = _prefix.TrimEnd('/'),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>()),
            OnPrepareResponse = f => f.Context.Response.Headers.CacheControl = CachePolicy.For(f.File.Name),
        });
        app.Run(NotServed);
        app.StartAsync().GetAwaiter().GetResult();
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        return this;
    }

    public void Dispose()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        using (var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { app.StopAsync(giveUp.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static ServedRequest Describe(HttpContext context)
    {
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        int q = target.IndexOf('?');
        bool keepAlive = context.Request.Protocol != "HTTP/1.0"
            ? !string.Equals(context.Request.Headers.Connection, "close", StringComparison.OrdinalIgnoreCase)
            : string.Equals(context.Request.Headers.Connection, "keep-alive", StringComparison.OrdinalIgnoreCase);
        return new ServedRequest(context.Request.Method, q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], keepAlive);
    }

    /// <summary>Logs the request, lets the tests answer instead, and tells who listens how it ended.</summary>
    private async Task LogAndInject(HttpContext context, RequestDelegate next)
    {
        var request = Describe(context);
        lock (_log)
        {
            _log.Add(request.Method + " " + request.Path);
            _ranges.Add(context.Request.Headers.Range.ToString());
        }
        context.Items[typeof(ServedRequest)] = request;
        if (Override?.Invoke(request) is { } canned)
        {
            await FaultInjection.WriteAsync(context, canned);
            Served(request, canned.Status, canned.Body.Length, " [injected]");
            return;
        }
        await next(context);
        Served(request, context.Response.StatusCode, HttpMethods.IsHead(request.Method) ? 0 : context.Response.ContentLength ?? 0);
    }

    private async Task ServeMapped(HttpContext context, RequestDelegate next)
    {
        var request = (ServedRequest)context.Items[typeof(ServedRequest)]!;
        string? file;
        lock (_mapped) _mapped.TryGetValue(request.Path, out file);
        if (file is null || !IsGetOrHead(context))
        {
            await next(context);
            return;
        }
        if (!File.Exists(file))
        {
            await NotServed(context);
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.CacheControl = CachePolicy.NoCache;
        context.Response.ContentLength = new FileInfo(file).Length;
        if (HttpMethods.IsGet(context.Request.Method)) await context.Response.SendFileAsync(file, context.RequestAborted);
    }

    /// <summary>Only plain names inside the folder reach the static files; links must not lead out.</summary>
    private Task Guard(HttpContext context, RequestDelegate next)
    {
        var request = (ServedRequest)context.Items[typeof(ServedRequest)]!;
        if (!IsGetOrHead(context)) return next(context);
        return Resolve(request.Path) is null ? NotServed(context) : next(context);
    }

    private static Task NotServed(HttpContext context)
    {
        if (!IsGetOrHead(context))
        {
            context.Response.StatusCode = 405;
            context.Response.Headers.Allow = "GET, HEAD";
            return context.Response.WriteAsync("Only GET and HEAD are served.\n");
        }
        context.Response.StatusCode = 404;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.WriteAsync("Not found.\n");
    }

    private static bool IsGetOrHead(HttpContext context) => HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);

    private void Served(ServedRequest r, int status, long bytes, string note = "") =>
        RequestServed?.Invoke($"{r.Method} {r.Path} -> {status} ({bytes} bytes){note}");

    /// <summary>The file for a request path, or none when it is outside the folder or missing.</summary>
    internal string? Resolve(string path)
    {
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
}
