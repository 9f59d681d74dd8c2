using Orrin.Engine;

namespace FogOfWar;

/// <summary>The blur of the fog mask into the texture the fog plane shows.</summary>
public interface IFogBlurPass
{
    /// <summary>The blurred fog texture (the render target).</summary>
    EngineObject? Texture { get; }

    /// <summary>Draws the uploaded mask through pass 0 of the blur material into <see cref="Texture"/> (a full-target blit).</summary>
    void Blit(Texture2D mask);

    /// <summary>Returns the render target to the engine's pool.</summary>
    void Release();
}
