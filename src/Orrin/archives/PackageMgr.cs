using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The registry of opened content archives (by logical name) and registered UI packages (by name).
/// The first registration of a name wins. Main thread only.
/// </summary>
public sealed class PackageMgr : SingletonBase<PackageMgr>
{
    public readonly Dictionary<string, UIPackage> packageMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ContentArchive> assetBundleMap = new(StringComparer.Ordinal);

    /// <summary>False, with nothing changed, when an archive that is still loaded holds the name.
    /// An entry whose archive has been unloaded no longer blocks its name, so an archive can be
    /// opened again after <see cref="ABMgr.ClearAB"/>.</summary>
    public bool AddAssetBundle(string name, ContentArchive curAB)
    {
        if (curAB == null) return false;
        if (assetBundleMap.TryGetValue(name, out var existing) && existing != null) return false;
        assetBundleMap[name] = curAB;
        return true;
    }

    /// <summary>The archive registered under the name, or none (also when it has been unloaded).</summary>
    public ContentArchive? GetAssetBundle(string name) =>
        assetBundleMap.TryGetValue(name, out var ab) && ab != null ? ab : null;

    public bool AddPackage(string name, UIPackage curPackage)
    {
        if (packageMap.ContainsKey(name)) return false;
        packageMap[name] = curPackage;
        return true;
    }

    /// <summary>Forgets the package; it stays added to the UI toolkit.</summary>
    public bool RemovePackage(string name) => packageMap.Remove(name);

    public UIPackage? GetPackage(string name) => packageMap.TryGetValue(name, out var p) ? p : null;

    /// <summary>Empties the UI-package map; archives stay registered.</summary>
    public void OnDestroy() => packageMap.Clear();

    public void Print() => EngineLog.Log("PackageMgr call!");

    /// <summary>Where a UI package lives in the authoring tool's project.</summary>
    public string GetUIPackagePathWhenEditor(string name) => "Assets/Res/UIPackage/" + name;
}
