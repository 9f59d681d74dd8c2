using Orrin.Engine;

namespace Orrin;

/// <summary>Physics queries shaped for scripts (no out parameters).</summary>
public static class ColliderTool
{
    /// <summary>A ray cast of unlimited length against the default layers.</summary>
    public static RaycastHitExtern PhysicsRaycast(Ray ray)
    {
        var result = new RaycastHitExtern();
        result.isCollide = Physics.Raycast(ray, out result.hit, float.PositiveInfinity, Physics.DefaultRaycastLayers);
        if (!result.isCollide) result.hit = default;
        return result;
    }
}
