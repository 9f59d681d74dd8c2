using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// The colliders of one engine and the queries over them. A tree over the colliders' world bounds
/// (the broad phase) finds the few a ray or box can touch; then the shape itself answers (a mesh
/// through its tree of triangle bounds). Colliders report their changes (pose, layer, shape), and
/// the next query, or the end of the frame, takes them in: nothing is read per collider while
/// nothing changes, and a pick after a map was built finds the tree ready. Ray casts allocate nothing.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly SlotRegistry<Collider> _colliders = new();
    private readonly ColliderTree _tree = new();
    private readonly List<Collider> _changed = new();
    private readonly List<Collider> _scratch = new();
    private bool _rebuild;
    private int _refits;

    public static PhysicsWorld For(Engine engine) => engine.Services.Get<PhysicsWorld>();

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Mesh triangles facing away from a ray are hit too (off by default: a surface is hit from its front).</summary>
    public bool QueriesHitBackfaces { get; set; }

    /// <summary>How often the broad-phase tree was built from scratch, for tests and statistics.</summary>
    public int TreeBuilds { get; private set; }

    internal void Add(Collider c)
    {
        _colliders.Add(c);
        _rebuild = true;
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        c.TreeLeaf = -1;
        _rebuild = true;
    }

    internal void Changed(Collider c)
    {
        if (c.ChangeQueued || _rebuild) return;
        c.ChangeQueued = true;
        _changed.Add(c);
    }

    void IEngineSystem.AfterInput(Engine engine) { }

    void IEngineSystem.BeforeRender(Engine engine)
    {
        if (_rebuild || _changed.Count > 0) Sync();
    }

    /// <summary>Takes in what changed since the last query.</summary>
    private void Sync()
    {
        if (!_rebuild && _changed.Count > 0)
        {
            foreach (var c in _changed)
            {
                c.ChangeQueued = false;
                if (_rebuild || c.RegistrySlot < 0) continue;
                bool inTree = c.TreeLeaf >= 0;
                bool hittable = c.Refresh();
                // A leaf that appears, disappears or jumps away (a map column moved a map width)
                // would leave the tree loose: build it again. Small moves refit.
                if (inTree != hittable || (hittable && !_tree.LeafTouches(c, c.Bounds))) _rebuild = true;
                else if (hittable)
                {
                    _tree.Refit(c);
                    _refits++;
                }
            }
            _changed.Clear();
            if (_refits > _tree.LeafCount + 16) _rebuild = true;
        }
        if (_rebuild) Rebuild();
    }

    private void Rebuild()
    {
        foreach (var c in _changed) c.ChangeQueued = false;
        _changed.Clear();
        _scratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.TreeLeaf = -1;
            if ((uint)c.Layer < 32 && c.Refresh()) _scratch.Add(c);
        }
        _tree.Build(_scratch);
        _scratch.Clear();
        _rebuild = false;
        _refits = 0;
        TreeBuilds++;
    }

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        Sync();
        if (_tree.Raycast(ray, maxDistance, layerMask, ref hit)) return true;
        hit = default;
        return false;
    }

    /// <summary>Colliders that touch or overlap a box, in no particular order, into <paramref name="results"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers)
    {
        var box = new OrientedBox(center, halfExtents, rotation);
        Sync();
        _scratch.Clear();
        _tree.Touching(box.Bounds, layerMask, _scratch);
        int found = 0;
        // In registration order, as a walk over all colliders gives.
        if (_scratch.Count > 1) _scratch.Sort(static (a, b) => a.RegistrySlot.CompareTo(b.RegistrySlot));
        foreach (var c in _scratch)
        {
            if (c.Overlaps(box))
            {
                results.Add(c);
                found++;
            }
        }
        _scratch.Clear();
        return found;
    }

    /// <summary>Whether any collider touches or overlaps a box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Physics.AllLayers)
    {
        var box = new OrientedBox(center, halfExtents, rotation);
        Sync();
        _scratch.Clear();
        _tree.Touching(box.Bounds, layerMask, _scratch);
        bool any = false;
        foreach (var c in _scratch)
            if (c.Overlaps(box)) { any = true; break; }
        _scratch.Clear();
        return any;
    }
}
