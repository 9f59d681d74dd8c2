using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// The colliders of one engine and the queries over them. Each query reads every candidate's
/// transform, skips those whose world bounds the ray or box misses (the broad phase), then asks the
/// shape itself (a mesh through its tree of triangle bounds). Ray casts allocate nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly SlotRegistry<Collider> _colliders = new();

    public static PhysicsWorld For(Engine engine) => engine.Services.Get<PhysicsWorld>();

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Mesh triangles facing away from a ray are hit too (off by default: a surface is hit from its front).</summary>
    public bool QueriesHitBackfaces { get; set; }

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        float best = maxDistance;
        var inv = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        bool any = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || !c.Refresh()) continue;
            if (!c.Bounds.IntersectRay(ray.Origin, inv, best, out _)) continue;
            if (c.Raycast(ray, best, ref hit))
            {
                best = hit.Distance;
                any = true;
            }
        }
        if (!any) hit = default;
        return any;
    }

    /// <summary>Colliders that touch or overlap a box, in no particular order, into <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers)
    {
        var box = new OrientedBox(center, halfExtents, rotation);
        var bounds = box.Bounds;
        int found = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || !c.Refresh() || !c.Bounds.Intersects(bounds)) continue;
            if (c.Overlaps(box))
            {
                results.Add(c);
                found++;
            }
        }
        return found;
    }

    /// <summary>Whether any collider touches or overlaps a box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Physics.AllLayers)
    {
        var box = new OrientedBox(center, halfExtents, rotation);
        var bounds = box.Bounds;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || !c.Refresh() || !c.Bounds.Intersects(bounds)) continue;
            if (c.Overlaps(box)) return true;
        }
        return false;
    }
}
