using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The loading screen's background source: the archive "loading" of the persistent folder (as it is
/// at launch, before any update), opened through the archive manager and found in the registry.
/// </summary>
public sealed class ArchiveBackgroundSource : ILoadingArchiveSource
{
    public IEnumerator LoadABAsync(string abName, Action<bool, string> callback) =>
        ABMgr.GetInstance().LoadABAsync(abName, (succeed, filename) => callback(succeed, filename));

    public Texture2D? LoadTexture(string abName, string assetName) =>
        PackageMgr.GetInstance().GetAssetBundle(abName)?.LoadAsset<Texture2D>(assetName);
}
