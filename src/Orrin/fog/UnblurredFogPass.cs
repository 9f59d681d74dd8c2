using Orrin.Engine;

namespace FogOfWar;

/// <summary>
/// Stands in for the blur while no <see cref="IFogBackend"/> is installed: the fog texture is the
/// mask itself, hard-edged. Not the real pass.
/// </summary>
public sealed class UnblurredFogPass : IFogBlurPass
{
    private Texture2D? _mask;

    public UnblurredFogPass(Texture2D mask) => _mask = mask;

    public EngineObject? Texture => _mask;

    public void Blit(Texture2D mask) => _mask = mask;

    public void Release() => _mask = null;
}
