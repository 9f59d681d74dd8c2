using Orrin.Engine;

namespace Orrin;

/// <summary>An asset that is either at hand or comes out of an archive loader once it is done.</summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{

    private bool isOver;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

    private AssetAsyncLoader(int seq) => Sequence = seq;

    public int Sequence { get; }

    public string? AssetName { get; private set; }

    /// <summary>The oldest spent object, or a new one numbered after the last.</summary>
    public static AssetAsyncLoader Get() => OperationPool<AssetAsyncLoader>.OfCurrentEngine.Get(static seq => new AssetAsyncLoader(seq));

    /// <summary>Puts <paramref name="obj"/> into the pool; an object already there is not added twice.</summary>
    public static void Recycle(AssetAsyncLoader obj) => OperationPool<AssetAsyncLoader>.OfCurrentEngine.Recycle(obj);

    /// <summary>An asset already available: done at once.</summary>
    public void Init(string assetName, EngineObject? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>An asset named <paramref name="assetName"/> of the archive <paramref name="loader"/> delivers.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        assetbundleLoader = loader ?? throw new ArgumentNullException(nameof(loader));
        asset = null;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver) return;
        isOver = assetbundleLoader!.IsDone();
        if (!isOver) return;
        // The archive is there: take the asset before the archive loader goes back to its pool.
        if (AssetName is not null) asset = assetbundleLoader.assetbundle?.LoadAsset(AssetName);
        assetbundleLoader.Dispose();
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Dispose()
    {
        isOver = true;
        AssetName = null;
        base.Dispose();
        Recycle(this);
    }
}
