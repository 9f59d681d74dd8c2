using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Loads an archive and the archives it depends on through <see cref="ABMgr"/> (those already in
/// the registry count as loaded) and is done once all have arrived, with <see cref="BaseAssetBundleAsyncLoader.assetbundle"/>
/// set, or once one failed, with it left none.
/// </summary>
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{

    /// <summary>Logical names of the archives still loading.</summary>
    private readonly List<string> waitingList = new();
    /// <summary>How many archives this load waits for in all.</summary>
    private int waitingCount;
    private bool isOver;
    /// <summary>Bumped on every reuse, so a late callback of an earlier load changes nothing.</summary>
    private int _generation;

    private AssetBundleAsyncLoader(int seq) => Sequence = seq;

    public int Sequence { get; }

    /// <summary>The oldest spent object, or a new one numbered after the last.</summary>
    public static AssetBundleAsyncLoader Get() => OperationPool<AssetBundleAsyncLoader>.OfCurrentEngine.Get(static seq => new AssetBundleAsyncLoader(seq));

    /// <summary>Puts <paramref name="obj"/> into the pool; an object already there is not added twice.</summary>
    public static void Recycle(AssetBundleAsyncLoader obj) => OperationPool<AssetBundleAsyncLoader>.OfCurrentEngine.Recycle(obj);

    /// <summary>Starts loading the archive <paramref name="name"/> (a logical name) after its dependencies.</summary>
    public void Init(string name, string[]? dependances)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int generation = ++_generation;
        assetbundleName = name;
        assetbundle = null;
        isOver = false;
        waitingList.Clear();
        var registry = PackageMgr.GetInstance();
        foreach (var n in (dependances ?? Array.Empty<string>()).Append(name))
            if (!string.IsNullOrEmpty(n) && registry.GetAssetBundle(n) is null && !waitingList.Contains(n)) waitingList.Add(n);
        waitingCount = waitingList.Count;
        if (waitingCount == 0)
        {
            Finish();
            return;
        }
        var manager = ABMgr.GetInstance();
        foreach (var logical in waitingList.ToArray())
        {
            manager.StartTask(manager.LoadABAsync(StoredName(logical), (succeed, _) => Arrived(generation, logical, succeed)));
            if (generation != _generation || isOver) return; // finished (or failed) inside the first step
        }
    }

    private void Arrived(int generation, string logical, bool succeed)
    {
        if (generation != _generation || isOver) return;
        if (!succeed)
        {
            Logger.LogError("AssetBundleAsyncLoader: archive " + logical + " could not be loaded for " + assetbundleName);
            isOver = true;
            waitingList.Clear();
            return;
        }
        waitingList.Remove(logical);
        if (waitingList.Count == 0) Finish();
    }

    private void Finish()
    {
        assetbundle = PackageMgr.GetInstance().GetAssetBundle(assetbundleName!);
        isOver = true;
    }

    /// <summary>The stored name of an archive of the local manifest ("name_hash"), or the name itself.</summary>
    private static string StoredName(string logical)
    {
        foreach (var stored in InitMgr.GetInstance().abList)
            if (StringTool.GetBundleName(stored) == logical) return stored;
        return logical;
    }

    /// <summary>Only asks whether it is done: the archive manager's callbacks move it on.</summary>
    public override void Update() => IsDone();

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : (waitingCount - waitingList.Count) / (float)waitingCount;

    public override void Dispose()
    {
        _generation++;
        waitingList.Clear();
        waitingCount = 0;
        base.Dispose();
        Recycle(this);
    }
}
