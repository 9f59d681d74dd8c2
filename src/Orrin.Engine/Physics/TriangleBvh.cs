using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// A bounding-volume hierarchy over the triangles of one mesh, in the mesh's own space: median
/// splits along the widest axis of the centroids, four triangles per leaf. Queries walk it with a
/// small stack on the call stack and allocate nothing.
/// </summary>
public sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 60;

    private Vector3[] _nodeMin = Array.Empty<Vector3>(), _nodeMax = Array.Empty<Vector3>();
    // Leaf: count > 0, first = first triangle slot. Inner: count = 0, first = right child (left is next).
    private int[] _nodeFirst = Array.Empty<int>(), _nodeCount = Array.Empty<int>();
    private int _nodeUsed;
    private int[] _order = Array.Empty<int>();
    private Vector3[] _a = Array.Empty<Vector3>(), _ab = Array.Empty<Vector3>(), _ac = Array.Empty<Vector3>();
    private Vector3[] _centroids = Array.Empty<Vector3>();
    private Vector3[] _triMin = Array.Empty<Vector3>(), _triMax = Array.Empty<Vector3>();
    private float[] _sortKeys = Array.Empty<float>();

    public int TriangleCount { get; private set; }
    public int NodeCount => _nodeUsed;

    /// <summary>Rebuilds over a mesh's triangles, reusing the arrays when they are large enough.</summary>
    public void Build(Mesh mesh)
    {
        var p = mesh.Vertices;
        var idx = mesh.Triangles;
        int n = idx.Length / 3;
        TriangleCount = n;
        Grow(ref _order, n); Grow(ref _a, n); Grow(ref _ab, n); Grow(ref _ac, n); Grow(ref _centroids, n); Grow(ref _sortKeys, n); Grow(ref _triMin, n); Grow(ref _triMax, n);
        for (int t = 0; t < n; t++)
        {
            var a = p[idx[t * 3]];
            var b = p[idx[t * 3 + 1]];
            var c = p[idx[t * 3 + 2]];
            _order[t] = t;
            _a[t] = a;
            _ab[t] = b - a;
            _ac[t] = c - a;
            _centroids[t] = (a + b + c) / 3f;
            _triMin[t] = Vector3.Min(a, Vector3.Min(b, c));
            _triMax[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        int maxNodes = Math.Max(1, 2 * n);
        Grow(ref _nodeMin, maxNodes); Grow(ref _nodeMax, maxNodes); Grow(ref _nodeFirst, maxNodes); Grow(ref _nodeCount, maxNodes);
        _nodeUsed = 0;
        if (n == 0) return;
        BuildNode(0, n, 0);
    }

    private int BuildNode(int first, int count, int depth)
    {
        int node = _nodeUsed++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = min;
        var cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            min = Vector3.Min(min, _triMin[t]);
            max = Vector3.Max(max, _triMax[t]);
            cmin = Vector3.Min(cmin, _centroids[t]);
            cmax = Vector3.Max(cmax, _centroids[t]);
        }
        _nodeMin[node] = min;
        _nodeMax[node] = max;
        var extent = cmax - cmin;
        if (count <= LeafSize || depth >= MaxDepth || extent == Vector3.Zero)
        {
            _nodeFirst[node] = first;
            _nodeCount[node] = count;
            return node;
        }
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (int i = first; i < first + count; i++)
        {
            var c = _centroids[_order[i]];
            _sortKeys[i] = MedianSelect.Key(axis == 0 ? c.X : axis == 1 ? c.Y : c.Z);
        }
        int half = count / 2;
        // Only the median's place matters: a selection, not a sort, keeps the build at n log n.
        MedianSelect.Select(_sortKeys, _order, first, first + count - 1, first + half);
        _nodeCount[node] = 0;
        BuildNode(first, half, depth + 1);
        _nodeFirst[node] = BuildNode(first + half, count - half, depth + 1);
        return node;
    }

    /// <summary>
    /// Nearest triangle along a ray in mesh space (direction need not be unit: distances are in its
    /// units). <paramref name="frontSign"/> = 1 keeps triangles whose front faces the ray, -1 the backs, 0 both.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, float frontSign, out float distance, out int triangle, out Vector3 barycentric)
    {
        distance = maxDistance;
        triangle = -1;
        barycentric = default;
        if (_nodeUsed == 0) return false;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        if (!Slab(_nodeMin[0], _nodeMax[0], origin, inv, distance, out float rootEnter)) return false;
        // Nearer children first, so the best distance shrinks early and prunes the far side.
        Span<int> stack = stackalloc int[MaxDepth + 4];
        Span<float> entry = stackalloc float[MaxDepth + 4];
        int sp = 0;
        stack[0] = 0;
        entry[0] = rootEnter;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            int node = stack[sp];
            if (entry[sp] > distance) continue;
            int count = _nodeCount[node];
            if (count > 0)
            {
                int first = _nodeFirst[node];
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    if (HitTriangle(_a[t], _ab[t], _ac[t], origin, direction, frontSign, distance, out float d, out float u, out float v))
                    {
                        distance = d;
                        triangle = t;
                        barycentric = new Vector3(1f - u - v, u, v);
                    }
                }
                continue;
            }
            int left = node + 1, right = _nodeFirst[node];
            bool hl = Slab(_nodeMin[left], _nodeMax[left], origin, inv, distance, out float el);
            bool hr = Slab(_nodeMin[right], _nodeMax[right], origin, inv, distance, out float er);
            if (hl && hr)
            {
                bool leftFirst = el <= er;
                stack[sp] = leftFirst ? right : left; entry[sp] = leftFirst ? er : el; sp++;
                stack[sp] = leftFirst ? left : right; entry[sp] = leftFirst ? el : er; sp++;
            }
            else if (hl) { stack[sp] = left; entry[sp] = el; sp++; }
            else if (hr) { stack[sp] = right; entry[sp] = er; sp++; }
        }
        return triangle >= 0;
    }

    /// <summary>
    /// Whether any triangle, moved to world space by <paramref name="localToWorld"/>, overlaps a world
    /// box; <paramref name="box"/> is that box's bounds in mesh space, which prunes the tree.
    /// </summary>
    public bool OverlapsBox(Bounds box, in OrientedBox worldBox, in Matrix4x4 localToWorld)
    {
        if (_nodeUsed == 0) return false;
        var bmin = box.Min;
        var bmax = box.Max;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            var nmin = _nodeMin[node];
            var nmax = _nodeMax[node];
            if (nmin.X > bmax.X || nmin.Y > bmax.Y || nmin.Z > bmax.Z || nmax.X < bmin.X || nmax.Y < bmin.Y || nmax.Z < bmin.Z) continue;
            int count = _nodeCount[node];
            if (count > 0)
            {
                int first = _nodeFirst[node];
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    var a = _a[t];
                    if (worldBox.OverlapsTriangle(Vector3.Transform(a, localToWorld), Vector3.Transform(a + _ab[t], localToWorld), Vector3.Transform(a + _ac[t], localToWorld)))
                        return true;
                }
            }
            else
            {
                stack[sp++] = _nodeFirst[node];
                stack[sp++] = node + 1;
            }
        }
        return false;
    }

    /// <summary>Where a ray (origin, 1 / direction) enters a box within maxDistance, if it does.</summary>
    internal static bool Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxDistance, out float enter)
    {
        var t0 = (min - origin) * inv;
        var t1 = (max - origin) * inv;
        var lo = Vector3.Min(t0, t1);
        var hi = Vector3.Max(t0, t1);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        // NaN from 0 × infinity (a ray in a box's face plane) must not drop the node.
        if (float.IsNaN(enter)) enter = 0f;
        return enter <= exit || float.IsNaN(exit);
    }

    /// <summary>Möller–Trumbore. The front of a triangle (a, a + ab, a + ac) is where cross(ab, ac) points.</summary>
    public static bool HitTriangle(Vector3 a, Vector3 ab, Vector3 ac, Vector3 origin, Vector3 direction, float frontSign, float maxDistance, out float distance, out float u, out float v)
    {
        distance = u = v = 0;
        var pvec = Vector3.Cross(direction, ac);
        float det = Vector3.Dot(ab, pvec);
        // det = -dot(direction, cross(ab, ac)): positive when the ray meets the front.
        if (frontSign > 0 ? det <= 1e-12f : frontSign < 0 ? det >= -1e-12f : MathF.Abs(det) <= 1e-12f) return false;
        float invDet = 1f / det;
        var tvec = origin - a;
        u = Vector3.Dot(tvec, pvec) * invDet;
        if (u < 0f || u > 1f) return false;
        var qvec = Vector3.Cross(tvec, ab);
        v = Vector3.Dot(direction, qvec) * invDet;
        if (v < 0f || u + v > 1f) return false;
        distance = Vector3.Dot(ac, qvec) * invDet;
        return distance >= 0f && distance < maxDistance;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[size];
    }
}
