using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace FogOfWar;

/// <summary>
/// What the fog needs from the 3D side of the engine: the blur into a render target, the fog
/// plane's material and box overlaps against the scene's colliders. Installed per engine with
/// <c>engine.Services.Set&lt;IFogBackend&gt;(backend)</c>. Without one the fog still computes; it
/// shows the unblurred mask, binds no plane and the obstacle probe finds no colliders (each of
/// those says so once in the log).
/// </summary>
public interface IFogBackend
{
    /// <summary>A blur pass over a mask of the given size: a material on <paramref name="averageBlur"/>
    /// with "LerpRate" 0.1, drawing into a temporary render target without depth buffer.</summary>
    IFogBlurPass CreateBlurPass(ShaderSource averageBlur, int width, int height);

    /// <summary>An own instance of the material of the first renderable component in the plane's
    /// hierarchy, or none.</summary>
    IFogPlaneMaterial? FindPlaneMaterial(SceneObject plane);

    /// <summary>Whether any collider (default layers and trigger handling) overlaps the
    /// axis-aligned box.</summary>
    bool OverlapBox(Vector3 centre, Vector3 halfExtents);
}
