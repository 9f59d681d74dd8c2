using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// A bounding-volume hierarchy over the world bounds of colliders, one collider per leaf, with the
/// union of the layers below each node. A ray or box that misses every collider costs a few node
/// tests instead of a visit to each. Built from scratch when colliders come or go; a leaf whose
/// bounds or layer changed is refitted up to the root.
/// </summary>
internal sealed class ColliderTree
{
    // Median splits halve every range, so the depth stays near log2 of the count.
    private const int MaxDepth = 64;

    private Vector3[] _min = Array.Empty<Vector3>(), _max = Array.Empty<Vector3>();
    // Inner node: its left child is the next node, its right child _right. Leaf: _right = −1.
    private int[] _right = Array.Empty<int>(), _parent = Array.Empty<int>(), _layers = Array.Empty<int>();
    private Collider?[] _leaf = Array.Empty<Collider?>();
    private Collider[] _order = Array.Empty<Collider>();
    private float[] _keys = Array.Empty<float>();
    private int _nodes;

    public int LeafCount { get; private set; }

    /// <summary>Builds over colliders whose bounds are current; each learns its leaf.</summary>
    public void Build(List<Collider> colliders)
    {
        int n = colliders.Count;
        LeafCount = n;
        Grow(ref _order, n);
        Grow(ref _keys, n);
        colliders.CopyTo(_order);
        int capacity = Math.Max(1, 2 * n);
        Grow(ref _min, capacity); Grow(ref _max, capacity); Grow(ref _right, capacity); Grow(ref _parent, capacity); Grow(ref _layers, capacity); Grow(ref _leaf, capacity);
        Array.Clear(_leaf, 0, _leaf.Length);
        _nodes = 0;
        if (n > 0) BuildNode(0, n, -1);
        Array.Clear(_order, 0, n);
    }

    private int BuildNode(int first, int count, int parent)
    {
        int node = _nodes++;
        _parent[node] = parent;
        if (count == 1)
        {
            var c = _order[first];
            _leaf[node] = c;
            _right[node] = -1;
            c.TreeLeaf = node;
            _min[node] = c.Bounds.Min;
            _max[node] = c.Bounds.Max;
            _layers[node] = 1 << c.Layer;
            return node;
        }
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            var centre = _order[i].Bounds.Center;
            cmin = Vector3.Min(cmin, centre);
            cmax = Vector3.Max(cmax, centre);
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (int i = first; i < first + count; i++)
        {
            var centre = _order[i].Bounds.Center;
            _keys[i] = MedianSelect.Key(axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z);
        }
        int half = count / 2;
        MedianSelect.Select(_keys, _order, first, first + count - 1, first + half);
        BuildNode(first, half, node);
        int right = BuildNode(first + half, count - half, node);
        _right[node] = right;
        Union(node);
        return node;
    }

    private void Union(int node)
    {
        int l = node + 1, r = _right[node];
        _min[node] = Vector3.Min(_min[l], _min[r]);
        _max[node] = Vector3.Max(_max[l], _max[r]);
        _layers[node] = _layers[l] | _layers[r];
    }

    /// <summary>Takes a collider's new bounds and layer into its leaf and the nodes above it.</summary>
    public void Refit(Collider c)
    {
        int node = c.TreeLeaf;
        _min[node] = c.Bounds.Min;
        _max[node] = c.Bounds.Max;
        _layers[node] = 1 << c.Layer;
        for (int p = _parent[node]; p >= 0; p = _parent[p]) Union(p);
    }

    /// <summary>Whether a leaf's stored bounds touch the box (a refit keeps the tree tight only for small moves).</summary>
    public bool LeafTouches(Collider c, in Bounds b)
    {
        int node = c.TreeLeaf;
        var min = b.Min;
        var max = b.Max;
        var lmin = _min[node];
        var lmax = _max[node];
        return !(lmin.X > max.X || lmin.Y > max.Y || lmin.Z > max.Z || lmax.X < min.X || lmax.Y < min.Y || lmax.Z < min.Z);
    }

    /// <summary>
    /// The nearest hit, nearer children first. Equal distances go to the collider registered first,
    /// as a walk over the colliders in order would give.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, int layerMask, ref RaycastHit hit)
    {
        if (_nodes == 0) return false;
        var origin = ray.Origin;
        var inv = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        float best = maxDistance;
        int bestSlot = int.MaxValue;
        bool any = false;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        Span<float> entry = stackalloc float[MaxDepth + 4];
        if ((_layers[0] & layerMask) == 0 || !Slab(0, origin, inv, best, out float rootEnter)) return false;
        int sp = 0;
        stack[0] = 0;
        entry[0] = rootEnter;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            int node = stack[sp];
            if (entry[sp] > best) continue;
            int right = _right[node];
            if (right < 0)
            {
                var c = _leaf[node]!;
                if (!c.CanBeHit) continue;
                int slot = c.RegistrySlot;
                // A collider registered earlier wins a tie, so it may hit at exactly the best distance.
                float limit = slot < bestSlot && best < float.PositiveInfinity ? MathF.BitIncrement(best) : best;
                var candidate = default(RaycastHit);
                if (c.Raycast(ray, limit, ref candidate) && (candidate.Distance < best || slot < bestSlot))
                {
                    hit = candidate;
                    best = candidate.Distance;
                    bestSlot = slot;
                    any = true;
                }
                continue;
            }
            int left = node + 1;
            float el = 0f, er = 0f;
            bool hl = (_layers[left] & layerMask) != 0 && Slab(left, origin, inv, best, out el);
            bool hr = (_layers[right] & layerMask) != 0 && Slab(right, origin, inv, best, out er);
            if (hl && hr)
            {
                bool leftFirst = el <= er;
                stack[sp] = leftFirst ? right : left; entry[sp] = leftFirst ? er : el; sp++;
                stack[sp] = leftFirst ? left : right; entry[sp] = leftFirst ? el : er; sp++;
            }
            else if (hl) { stack[sp] = left; entry[sp] = el; sp++; }
            else if (hr) { stack[sp] = right; entry[sp] = er; sp++; }
        }
        return any;
    }

    /// <summary>Adds the colliders whose bounds touch a box, on the layers of the mask.</summary>
    public void Touching(in Bounds box, int layerMask, List<Collider> into)
    {
        if (_nodes == 0) return;
        var bmin = box.Min;
        var bmax = box.Max;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            if ((_layers[node] & layerMask) == 0) continue;
            var nmin = _min[node];
            var nmax = _max[node];
            if (nmin.X > bmax.X || nmin.Y > bmax.Y || nmin.Z > bmax.Z || nmax.X < bmin.X || nmax.Y < bmin.Y || nmax.Z < bmin.Z) continue;
            int right = _right[node];
            if (right < 0)
            {
                var c = _leaf[node]!;
                if (c.CanBeHit) into.Add(c);
                continue;
            }
            stack[sp++] = right;
            stack[sp++] = node + 1;
        }
    }

    private bool Slab(int node, Vector3 origin, Vector3 inv, float maxDistance, out float enter) =>
        TriangleBvh.Slab(_min[node], _max[node], origin, inv, maxDistance, out enter);

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[size];
    }
}
