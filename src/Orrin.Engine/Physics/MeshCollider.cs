using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// Collides with the triangles of a mesh moved by the object's transform. Its tree of triangle
/// bounds is built on the first query that reaches the collider (the world's tree over colliders
/// lets through only the few a ray can touch) after the mesh's positions or triangles changed or
/// another mesh was assigned: building every chunk's tree with its mesh would double a map
/// rebuild for chunks nobody points at. Rays hit the front faces only, unless the engine's physics
/// world says otherwise.
/// </summary>
public sealed class MeshCollider : Collider
{
    private readonly TriangleBvh _bvh = new();
    private readonly Action<Mesh> _onShapeChanged;
    private Mesh? _mesh;
    private Mesh? _watched;
    private bool _registered;
    private Mesh? _builtFor;
    private int _builtVersion;

    public MeshCollider() => _onShapeChanged = _ => ShapeChanged();

    /// <summary>The mesh collided with; its current geometry counts, assigned again or not.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _builtFor = null;
            if (!_registered) return;
            Watch(value);
            ShapeChanged();
        }
    }

    private void Watch(Mesh? mesh)
    {
        if (ReferenceEquals(mesh, _watched)) return;
        if (_watched is not null) _watched.ShapeChanged -= _onShapeChanged;
        _watched = mesh;
        if (mesh is not null) mesh.ShapeChanged += _onShapeChanged;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _registered = true;
        Watch(_mesh);
    }

    protected internal override void OnDisabled()
    {
        _registered = false;
        Watch(null);
        base.OnDisabled();
    }

    internal override bool CanBeHit => !IsDestroyed && _mesh is { IsDestroyed: false, TriangleCount: > 0 };

    /// <summary>How often the tree has been built, for tests and statistics.</summary>
    public int BuildCount { get; private set; }

    internal TriangleBvh Tree
    {
        get
        {
            var mesh = _mesh!;
            if (!ReferenceEquals(_builtFor, mesh) || _builtVersion != mesh.ShapeVersion)
            {
                _bvh.Build(mesh);
                _builtFor = mesh;
                _builtVersion = mesh.ShapeVersion;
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
