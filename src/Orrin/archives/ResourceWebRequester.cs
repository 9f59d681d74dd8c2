using Orrin.Engine.Content;
using Orrin.Engine.Web;

namespace Orrin;

/// <summary>An HTTP GET the scripts poll; its body as bytes, text or a content archive.</summary>
public sealed class ResourceWebRequester : ResourceAsyncOperation
{

    private WebRequest? uwr;
    private bool isOver;
    private ContentArchive? _archive;

    private ResourceWebRequester(int seq) => Sequence = seq;

    public int Sequence { get; }
    public bool noCache { get; private set; }
    public string? assetbundleName { get; private set; }
    public string? url { get; private set; }

    /// <summary>The oldest spent object, or a new one numbered after the last.</summary>
    public static ResourceWebRequester Get() => OperationPool<ResourceWebRequester>.OfCurrentEngine.Get(static seq => new ResourceWebRequester(seq));

    /// <summary>Puts <paramref name="obj"/> into the pool; an object already there is not added twice.</summary>
    public static void Recycle(ResourceWebRequester obj) => OperationPool<ResourceWebRequester>.OfCurrentEngine.Recycle(obj);

    public void Init(string name, string url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        uwr = null;
        _archive = null;
        isOver = false;
    }

    /// <summary>Sends the GET. The URL is parsed once and the parsed URI is what is fetched, so a
    /// text that only looks like http (leading blanks) cannot reach a local file; anything but an
    /// absolute http or https URL is logged as "New www failed!!!" and ends the operation.</summary>
    public void Start()
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !WebRequest.IsHttp(uri))
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
            return;
        }
        uwr = WebRequest.GetHttp(uri);
        uwr.StallTimeout = TimeSpan.FromSeconds(Settings.Current.RequestStallSeconds);
        uwr.Send();
    }

    public override void Update()
    {
        if (isOver) return;
        if (uwr is null)
        {
            isOver = false;
            return;
        }
        isOver = uwr.IsDone || !string.IsNullOrEmpty(uwr.Error);
        if (isOver && !string.IsNullOrEmpty(uwr.Error)) Logger.LogError(uwr.Error);
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : uwr?.DownloadProgress ?? 0f;

    /// <summary>The body opened as a content archive (once), or none.</summary>
    public ContentArchive? assetbundle
    {
        get
        {
            if (_archive is null && uwr is { IsDone: true, Bytes.Length: > 0 })
                _archive = ContentArchive.LoadFromMemory(uwr.Bytes, assetbundleName ?? "", Settings.Current.ArchiveLimits);
            return _archive;
        }
    }

    public byte[] bytes => uwr?.Bytes ?? Array.Empty<byte>();

    public string text => uwr?.Text ?? "";

    /// <summary>The request's error text, or none when there is none.</summary>
    public string? error => string.IsNullOrEmpty(uwr?.Error) ? null : uwr.Error;

    public override void Dispose()
    {
        uwr?.Dispose();
        uwr = null;
        _archive = null;
        Recycle(this);
    }
}
