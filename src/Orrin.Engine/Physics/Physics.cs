using System.Numerics;

namespace Orrin.Engine;

/// <summary>Physics queries against the colliders of the current engine (its <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>The layer that default ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld World => Engine.Current.Services.Get<PhysicsWorld>();

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider touching or inside the box (a new array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        World.OverlapBox(center, halfExtents, orientation, list, layerMask);
        return list.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Adds the overlapping colliders to a caller's list; returns how many.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapBox(center, halfExtents, orientation, results, layerMask);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        World.CheckBox(center, halfExtents, orientation, layerMask);
}
