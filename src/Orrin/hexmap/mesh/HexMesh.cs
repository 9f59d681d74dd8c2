using System.Numerics;
using System.Runtime.InteropServices;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// One mesh of a chunk (terrain, rivers, roads, water, shore, estuaries or walls). Between
/// <see cref="Clear"/> and <see cref="Apply"/> it fills pooled stream lists; Apply hands them to
/// the engine mesh on this object's mesh display in one go (and to its collider, when it has one)
/// and gives the lists back. Streams whose flag is off are never borrowed: writing to them is the
/// caller's fault.
/// </summary>
public sealed class HexMesh : SceneComponent
{
    public bool useCollider;
    public bool useCellData;
    public bool useUVCoordinates;
    public bool useUV2Coordinates;
    /// <summary>The material the mesh draws with; set on the template.</summary>
    public Material? material;

    private List<Vector3>? vertices;
    private List<Vector3>? cellIndices;
    private List<Color>? cellWeights;
    private List<Vector2>? uvs;
    private List<Vector2>? uv2s;
    private List<int>? triangles;
    private Mesh? hexMesh;
    private MeshCollider? meshCollider;

    /// <summary>The engine mesh the streams are written to.</summary>
    public Mesh Mesh => hexMesh!;

    /// <summary>The collider that takes on the geometry, present only with <see cref="useCollider"/>.</summary>
    public MeshCollider? Collider => meshCollider;

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int VertexCount => vertices?.Count ?? 0;

    protected override void OnCreated()
    {
        // A clone arrives with its template's fields: it must never share the template's target or lists.
        vertices = cellIndices = null;
        cellWeights = null;
        uvs = uv2s = null;
        triangles = null;
        hexMesh = new Mesh("Hex Mesh");
        MeshDisplay display = GetComponent<MeshDisplay>() ?? AddComponent<MeshDisplay>();
        display.Mesh = hexMesh;
        if (material is not null) display.SharedMaterial = material;
        if (useCollider)
        {
            meshCollider = GetComponent<MeshCollider>() ?? AddComponent<MeshCollider>();
            meshCollider.SharedMesh = hexMesh;
        }
    }

    protected override void OnDestroyed()
    {
        if (hexMesh is not null) EngineObject.Destroy(hexMesh);
    }

    public void Clear()
    {
        hexMesh?.Clear();
        vertices = ListPool<Vector3>.Get();
        if (useCellData)
        {
            cellWeights = ListPool<Color>.Get();
            cellIndices = ListPool<Vector3>.Get();
        }
        if (useUVCoordinates) uvs = ListPool<Vector2>.Get();
        if (useUV2Coordinates) uv2s = ListPool<Vector2>.Get();
        triangles = ListPool<int>.Get();
    }

    public void Apply()
    {
        Mesh mesh = hexMesh!;
        mesh.SetVertices(Span(vertices));
        GiveBack(ref vertices);
        if (useCellData)
        {
            mesh.SetColors(Span(cellWeights));
            GiveBack(ref cellWeights);
            mesh.SetUVs(2, Span(cellIndices));
            GiveBack(ref cellIndices);
        }
        if (useUVCoordinates)
        {
            mesh.SetUVs(0, Span(uvs));
            GiveBack(ref uvs);
        }
        if (useUV2Coordinates)
        {
            mesh.SetUVs(1, Span(uv2s));
            GiveBack(ref uv2s);
        }
        mesh.SetTriangles(Span(triangles));
        GiveBack(ref triangles);
        mesh.RecalculateNormals();
        if (meshCollider is not null) meshCollider.SharedMesh = mesh;
    }

    public void AddTriangle(Vector3 v1, Vector3 v2, Vector3 v3) =>
        AddTriangleUnperturbed(HexMetrics.Perturb(v1), HexMetrics.Perturb(v2), HexMetrics.Perturb(v3));

    public void AddTriangleUnperturbed(Vector3 v1, Vector3 v2, Vector3 v3)
    {
        int i = vertices!.Count;
        vertices.Add(v1);
        vertices.Add(v2);
        vertices.Add(v3);
        triangles!.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
    }

    public void AddQuad(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4) =>
        AddQuadUnperturbed(HexMetrics.Perturb(v1), HexMetrics.Perturb(v2), HexMetrics.Perturb(v3), HexMetrics.Perturb(v4));

    public void AddQuadUnperturbed(Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4)
    {
        int i = vertices!.Count;
        vertices.Add(v1);
        vertices.Add(v2);
        vertices.Add(v3);
        vertices.Add(v4);
        triangles!.Add(i);
        triangles.Add(i + 2);
        triangles.Add(i + 1);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
        triangles.Add(i + 3);
    }

    public void AddTriangleUV(Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        uvs!.Add(uv1);
        uvs.Add(uv2);
        uvs.Add(uv3);
    }

    public void AddTriangleUV2(Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        uv2s!.Add(uv1);
        uv2s.Add(uv2);
        uv2s.Add(uv3);
    }

    public void AddQuadUV(Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4) => AddFour(uvs!, uv1, uv2, uv3, uv4);

    public void AddQuadUV2(Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4) => AddFour(uv2s!, uv1, uv2, uv3, uv4);

    public void AddQuadUV(float uMin, float uMax, float vMin, float vMax) =>
        AddFour(uvs!, new(uMin, vMin), new(uMax, vMin), new(uMin, vMax), new(uMax, vMax));

    public void AddQuadUV2(float uMin, float uMax, float vMin, float vMax) =>
        AddFour(uv2s!, new(uMin, vMin), new(uMax, vMin), new(uMin, vMax), new(uMax, vMax));

    public void AddTriangleCellData(Vector3 indices, Color weights1, Color weights2, Color weights3)
    {
        cellIndices!.Add(indices);
        cellIndices.Add(indices);
        cellIndices.Add(indices);
        cellWeights!.Add(weights1);
        cellWeights.Add(weights2);
        cellWeights.Add(weights3);
    }

    public void AddTriangleCellData(Vector3 indices, Color weights) => AddTriangleCellData(indices, weights, weights, weights);

    public void AddQuadCellData(Vector3 indices, Color weights1, Color weights2, Color weights3, Color weights4)
    {
        AddFour(cellIndices!, indices, indices, indices, indices);
        AddFour(cellWeights!, weights1, weights2, weights3, weights4);
    }

    /// <summary>The near pair of vertices gets <paramref name="weights1"/>, the far pair <paramref name="weights2"/>.</summary>
    public void AddQuadCellData(Vector3 indices, Color weights1, Color weights2) =>
        AddQuadCellData(indices, weights1, weights1, weights2, weights2);

    public void AddQuadCellData(Vector3 indices, Color weights) => AddQuadCellData(indices, weights, weights, weights, weights);

    private static void AddFour<T>(List<T> list, T a, T b, T c, T d)
    {
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(d);
    }

    private static ReadOnlySpan<T> Span<T>(List<T>? list) => list is null ? default : CollectionsMarshal.AsSpan(list);

    private static void GiveBack<T>(ref List<T>? list)
    {
        if (list is null) return;
        ListPool<T>.Add(list);
        list = null;
    }
}
