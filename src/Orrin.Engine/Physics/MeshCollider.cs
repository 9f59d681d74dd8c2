using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// Collides with the triangles of a mesh moved by the object's transform. Its tree of triangle
/// bounds is rebuilt on the first query after the mesh changed (or another mesh was assigned).
/// Rays hit the front faces only, unless the engine's physics world says otherwise.
/// </summary>
public sealed class MeshCollider : Collider
{
    private readonly TriangleBvh _bvh = new();
    private Mesh? _mesh;
    private Mesh? _builtFor;
    private int _builtVersion;

    /// <summary>The mesh collided with; its current geometry counts, assigned again or not.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _builtFor = null;
        }
    }

    /// <summary>How often the tree has been built, for tests and statistics.</summary>
    public int BuildCount { get; private set; }

    internal TriangleBvh Tree
    {
        get
        {
            var mesh = _mesh!;
            if (!ReferenceEquals(_builtFor, mesh) || _builtVersion != mesh.Version)
            {
                _bvh.Build(mesh);
                _builtFor = mesh;
                _builtVersion = mesh.Version;
                BuildCount++;
            }
            return _bvh;
        }
    }

    private protected override bool TryLocalBounds(out Bounds local)
    {
        local = default;
        if (_mesh is null || _mesh.IsDestroyed || _mesh.TriangleCount == 0) return false;
        local = _mesh.Bounds;
        return true;
    }

    internal override bool Raycast(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var origin = Vector3.Transform(ray.Origin, WorldToLocal);
        var direction = Vector3.TransformNormal(ray.Direction, WorldToLocal);
        float front = Engine.Services.Get<PhysicsWorld>().QueriesHitBackfaces ? 0f : Mirrored ? -1f : 1f;
        if (!Tree.Raycast(origin, direction, maxDistance, front, out float distance, out int triangle, out var bary)) return false;
        var idx = _mesh!.Triangles;
        var p = _mesh.Vertices;
        var a = p[idx[triangle * 3]];
        var n = Vector3.Cross(p[idx[triangle * 3 + 1]] - a, p[idx[triangle * 3 + 2]] - a);
        var world = Vector3.TransformNormal(n, Matrix4x4.Transpose(WorldToLocal));
        if (Mirrored) world = -world;
        float len = world.Length();
        hit.Point = ray.GetPoint(distance);
        hit.Normal = len > 0 ? world / len : Vector3.UnitY;
        hit.Distance = distance;
        hit.Collider = this;
        hit.TriangleIndex = triangle;
        hit.BarycentricCoordinate = bary;
        return true;
    }

    internal override bool Overlaps(in OrientedBox box) =>
        Tree.OverlapsBox(box.Bounds.Transformed(WorldToLocal), box, LocalToWorld);
}
