namespace Orrin.Engine;

/// <summary>
/// What scripts may hold on the native side, beside the Lua heap: bytes of text assets, lists and meshes,
/// bytes of texture texels (4 a texel), live scene objects and live tweens.
/// </summary>
public sealed record ScriptNativeLimits(long Bytes, long TextureBytes, int SceneObjects, int Tweens)
{
    /// <summary>No limit at all (an engine whose scripts are not budgeted).</summary>
    public static readonly ScriptNativeLimits None = new(long.MaxValue, long.MaxValue, int.MaxValue, int.MaxValue);
}
