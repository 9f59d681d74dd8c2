using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The loading screen's background swap: the archive "loading" of the persistent folder (as it is
/// at launch, before any update) may carry a texture "loading_kelvix" that replaces the default picture.
/// </summary>
public static class LoadingBackground
{
    public const string ArchiveName = "loading";
    public const string TextureName = "loading_kelvix";

    /// <summary>Starts the swap as a step-wise task on <paramref name="screen"/>; <paramref name="show"/>
    /// receives the new background. A missing archive logs "没有新背景图"; a missing texture changes nothing.</summary>
    public static StepTask TryGetNewBg(SceneComponent screen, Action<Texture2D> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        return screen.StartTask(ABMgr.GetInstance().LoadABAsync(ArchiveName, (succeed, _) =>
        {
            if (!succeed)
            {
                EngineLog.Log("没有新背景图");
                return;
            }
            var archive = PackageMgr.GetInstance().GetAssetBundle(ArchiveName);
            var texture = archive?.LoadAsset<Texture2D>(TextureName);
            if (texture is not null) show(texture);
        }));
    }
}
