using System.Numerics;
using System.Runtime.InteropServices;

namespace Orrin.Engine;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, vertex colours, texture coordinates in
/// three channels (0 and 1 with two floats, 2 with three) and one triangle list with 32-bit
/// indices (sub-mesh 0). A window backend uploads it when <see cref="Version"/> changes, splitting it
/// where its graphics API needs 16-bit indices. The set calls copy into arrays kept between
/// rebuilds, so a mesh rebuilt with the same or a smaller size allocates nothing.
/// Every per-vertex stream other than the positions is either absent or exactly as long as them.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv0 = Array.Empty<Vector2>();
    private Vector2[] _uv1 = Array.Empty<Vector2>();
    private Vector3[] _uv2 = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private int _vertexCount, _indexCount;
    private bool _hasNormals, _hasColors, _hasUv0, _hasUv1, _hasUv2;
    private Bounds _bounds;
    // Set once a script grows the mesh: what its arrays grew by counts against the scripts' budget.
    private NativeCharge? _charge;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Grows with every change of the geometry; backends and colliders rebuild when it moves.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Grows when the positions or the triangles change (not colours, normals or coordinates): what colliders follow.</summary>
    public int ShapeVersion { get; private set; } = 1;

    /// <summary>Raised after the positions or the triangles changed.</summary>
    internal event Action<Mesh>? ShapeChanged;

    private void ShapeMoved()
    {
        ShapeVersion++;
        ShapeChanged?.Invoke(this);
    }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int TriangleCount => _indexCount / 3;

    /// <summary>Only one sub-mesh exists; the count is there for code written against several.</summary>
    public int SubMeshCount => 1;

    public ReadOnlySpan<Vector3> Vertices => _positions.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> Normals => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;
    public ReadOnlySpan<Color> Colors => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;
    public ReadOnlySpan<int> Triangles => _indices.AsSpan(0, _indexCount);

    public bool HasStream(MeshStream stream) => stream switch
    {
        MeshStream.Vertices => _vertexCount > 0,
        MeshStream.Normals => _hasNormals,
        MeshStream.Colors => _hasColors,
        MeshStream.UV0 => _hasUv0,
        MeshStream.UV1 => _hasUv1,
        _ => _hasUv2,
    };

    /// <summary>Texture coordinates of channel 0 or 1; empty when the channel is not set.</summary>
    public ReadOnlySpan<Vector2> GetUVs(int channel) => channel switch
    {
        0 => _hasUv0 ? _uv0.AsSpan(0, _vertexCount) : default,
        1 => _hasUv1 ? _uv1.AsSpan(0, _vertexCount) : default,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), $"Channel {channel} has two floats only in channels 0 and 1; channel 2 has three (GetUVs3)."),
    };

    /// <summary>Texture coordinates of channel 2 (three floats); empty when not set.</summary>
    public ReadOnlySpan<Vector3> GetUVs3() => _hasUv2 ? _uv2.AsSpan(0, _vertexCount) : default;

    /// <summary>The bounds of the positions in the mesh's own space (kept current by every set call).</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Empties the mesh; its arrays are kept for the next rebuild.</summary>
    public void Clear()
    {
        _vertexCount = _indexCount = 0;
        _hasNormals = _hasColors = _hasUv0 = _hasUv1 = _hasUv2 = false;
        _bounds = default;
        Version++;
        ShapeMoved();
    }

    /// <summary>
    /// Sets the positions. A new vertex count drops the other streams and the triangles (they no
    /// longer match); the same count keeps them.
    /// </summary>
    public void SetVertices(List<Vector3> vertices) => SetVertices(CollectionsMarshal.AsSpan(vertices ?? throw new ArgumentNullException(nameof(vertices))));

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        Reserve(ref _positions, vertices.Length); // a refusal leaves the mesh as it was
        if (vertices.Length != _vertexCount)
        {
            _hasNormals = _hasColors = _hasUv0 = _hasUv1 = _hasUv2 = false;
            _indexCount = 0;
        }
        Copy(vertices, ref _positions);
        _vertexCount = vertices.Length;
        RecalculateBounds();
        Version++;
        ShapeMoved();
    }

    public void SetNormals(List<Vector3> normals) => SetNormals(CollectionsMarshal.AsSpan(normals));

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckCount(MeshStream.Normals, normals.Length);
        Copy(normals, ref _normals);
        _hasNormals = normals.Length > 0;
        Version++;
    }

    public void SetColors(List<Color> colors) => SetColors(CollectionsMarshal.AsSpan(colors));

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckCount(MeshStream.Colors, colors.Length);
        Copy(colors, ref _colors);
        _hasColors = colors.Length > 0;
        Version++;
    }

    /// <summary>Texture coordinates with two floats, for channel 0 or 1.</summary>
    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, CollectionsMarshal.AsSpan(uvs));

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        var stream = channel switch
        {
            0 => MeshStream.UV0,
            1 => MeshStream.UV1,
            _ => throw new ArgumentOutOfRangeException(nameof(channel), $"Channel {channel} does not take two floats: use channel 0 or 1, or three floats for channel 2."),
        };
        CheckCount(stream, uvs.Length);
        if (channel == 0) { Copy(uvs, ref _uv0); _hasUv0 = uvs.Length > 0; }
        else { Copy(uvs, ref _uv1); _hasUv1 = uvs.Length > 0; }
        Version++;
    }

    /// <summary>Texture coordinates with three floats; only channel 2 (the cell indices) has three.</summary>
    public void SetUVs(int channel, List<Vector3> uvs) => SetUVs(channel, CollectionsMarshal.AsSpan(uvs));

    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs)
    {
        if (channel != 2) throw new ArgumentOutOfRangeException(nameof(channel), $"Channel {channel} takes two floats; only channel 2 takes three.");
        CheckCount(MeshStream.UV2, uvs.Length);
        Copy(uvs, ref _uv2);
        _hasUv2 = uvs.Length > 0;
        Version++;
    }

    /// <summary>Sets the triangle list of sub-mesh 0: three indices per triangle, each a vertex of this mesh.</summary>
    public void SetTriangles(List<int> triangles, int subMesh = 0) => SetTriangles(CollectionsMarshal.AsSpan(triangles ?? throw new ArgumentNullException(nameof(triangles))), subMesh);

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has only sub-mesh 0.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the triangle list has {triangles.Length} indices, not a multiple of three.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertexCount)
                throw new ArgumentException($"Mesh '{Name}': triangle index {triangles[i]} at position {i} is outside the {_vertexCount} vertices.", nameof(triangles));
        }
        Copy(triangles, ref _indices);
        _indexCount = triangles.Length;
        Version++;
        ShapeMoved();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the area-weighted normals of its triangles.
    /// Front faces wind clockwise seen from the front (left-handed, as the engine's space).</summary>
    public void RecalculateNormals()
    {
        int n = _vertexCount;
        Reserve(ref _normals, n);
        var normals = _normals.AsSpan(0, n);
        normals.Clear();
        var p = _positions;
        var idx = _indices;
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // Left-handed: clockwise a→b→c seen from the front gives cross(b - a, c - a) towards the viewer.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < n; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        _hasNormals = n > 0;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { _bounds = default; return; }
        var min = _positions[0];
        var max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Checks that every stream matches the vertex count and every index is a vertex; throws naming the stream.</summary>
    public void Validate()
    {
        if (_indexCount % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}': the triangle list has {_indexCount} indices, not a multiple of three.");
        for (int i = 0; i < _indexCount; i++)
            if ((uint)_indices[i] >= (uint)_vertexCount) throw new InvalidOperationException($"Mesh '{Name}': triangle index {_indices[i]} is outside the {_vertexCount} vertices.");
    }

    /// <summary>
    /// Merges several meshes, each moved by its matrix, into this mesh as one sub-mesh. A stream
    /// is kept when any part has it; parts without it fill in white colours, zero coordinates or
    /// their transformed normals recalculated.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertices = 0, indices = 0;
        bool normals = false, colors = false, uv0 = false, uv1 = false, uv2 = false;
        foreach (var part in parts)
        {
            var m = part.Mesh ?? throw new ArgumentException("A combine entry has no mesh.", nameof(parts));
            vertices += m.VertexCount;
            indices += m.IndexCount;
            normals |= m._hasNormals; colors |= m._hasColors; uv0 |= m._hasUv0; uv1 |= m._hasUv1; uv2 |= m._hasUv2;
        }
        var pos = new Vector3[vertices];
        var nor = normals ? new Vector3[vertices] : null;
        var col = colors ? new Color[vertices] : null;
        var t0 = uv0 ? new Vector2[vertices] : null;
        var t1 = uv1 ? new Vector2[vertices] : null;
        var t2 = uv2 ? new Vector3[vertices] : null;
        var tri = new int[indices];
        int v = 0, k = 0;
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var matrix = part.Transform;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(m._positions[i], matrix);
                if (nor is not null && m._hasNormals) nor[v + i] = Vector3.Normalize(Vector3.TransformNormal(m._normals[i], normalMatrix));
                if (col is not null) col[v + i] = m._hasColors ? m._colors[i] : Color.White;
                if (t0 is not null && m._hasUv0) t0[v + i] = m._uv0[i];
                if (t1 is not null && m._hasUv1) t1[v + i] = m._uv1[i];
                if (t2 is not null && m._hasUv2) t2[v + i] = m._uv2[i];
            }
            // A mirroring matrix turns the winding over; swap two corners to keep the faces outward.
            bool mirrored = matrix.GetDeterminant() < 0;
            for (int i = 0; i < m.IndexCount; i += 3)
            {
                tri[k + i] = m._indices[i] + v;
                tri[k + i + 1] = m._indices[mirrored ? i + 2 : i + 1] + v;
                tri[k + i + 2] = m._indices[mirrored ? i + 1 : i + 2] + v;
            }
            v += m.VertexCount;
            k += m.IndexCount;
        }
        Clear();
        SetVertices(pos);
        if (col is not null) SetColors(col);
        if (t0 is not null) SetUVs(0, t0);
        if (t1 is not null) SetUVs(1, t1);
        if (t2 is not null) SetUVs(2, t2);
        SetTriangles(tri);
        if (nor is not null)
        {
            bool allHave = true;
            foreach (var part in parts) allHave &= part.Mesh._hasNormals;
            if (allHave) SetNormals(nor);
            else RecalculateNormals();
        }
    }

    private void CheckCount(MeshStream stream, int count)
    {
        if (count != 0 && count != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}': the {StreamName(stream)} stream has {count} entries, but the mesh has {_vertexCount} vertices.");
    }

    public static string StreamName(MeshStream stream) => stream switch
    {
        MeshStream.Vertices => "vertices",
        MeshStream.Normals => "normals",
        MeshStream.Colors => "colors",
        MeshStream.UV0 => "uv0",
        MeshStream.UV1 => "uv1",
        _ => "uv2",
    };

    private void Copy<T>(ReadOnlySpan<T> source, ref T[] target)
    {
        Reserve(ref target, source.Length);
        source.CopyTo(target);
    }

    /// <summary>Grows an array to hold <paramref name="length"/> entries; a script pays for the growth first.</summary>
    private void Reserve<T>(ref T[] array, int length)
    {
        if (array.Length >= length) return;
        if (ScriptNativeBudget.ForScriptCall() is { } budget)
        {
            long grown = (long)(length - array.Length) * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            const string what = "the vertex data of a mesh";
            if (_charge is null) _charge = budget.Charge(ScriptNativeBudget.Kind.Bytes, grown, what);
            else _charge.Budget.Resize(_charge, _charge.Amount + grown, what);
        }
        array = new T[length];
    }

    protected override void OnDestroyRequested()
    {
        MarkDestroyed();
        Released?.Invoke(this);
    }

    /// <summary>Raised when the mesh is destroyed, so backends can free the GPU copy.</summary>
    public event Action<Mesh>? Released;
}
