using Orrin.Engine;

namespace Orrin;

/// <summary>Asset and animator helpers the scripts call.</summary>
public static class Tools
{
    /// <summary>The asset <paramref name="filePath"/>.<paramref name="fileExt"/> of type T from the
    /// loaded archive <paramref name="packageName"/>; none when the archive is not loaded or has no
    /// such asset.</summary>
    public static T? LoadFile<T>(string packageName, string filePath, string fileExt) where T : EngineObject
    {
        if (string.IsNullOrEmpty(packageName)) return null;
        var archive = PackageMgr.GetInstance().GetAssetBundle(packageName);
        if (archive is null) return null;
        return archive.LoadAsset<T>(filePath + "." + fileExt);
    }

    public static Sprite? LoadFileWithSprite(string packageName, string filePath, string fileExt) =>
        LoadFile<Sprite>(packageName, filePath, fileExt);

    /// <summary>Whether the animator's current state has that name.</summary>
    public static bool IsAnimatorStateName(AnimationController animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.IsInState(name);
    }

    /// <summary>Normalised time of the current state; whole loops count in the integer part.</summary>
    public static float GetAnimatorNormalizedTime(AnimationController animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.NormalizedTime;
    }
}
