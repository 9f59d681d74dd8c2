using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>What one mesh handed over at its last Apply.</summary>
public sealed class CapturedMesh : IHexMeshTarget
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Color[] CellWeights = Array.Empty<Color>();
    public Vector3[] CellIndices = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public Vector2[] Uv2s = Array.Empty<Vector2>();
    public int[] Triangles = Array.Empty<int>();
    public int Clears, Applies, ColliderUpdates;

    public void Clear()
    {
        Clears++;
        Vertices = Array.Empty<Vector3>();
    }

    public void Apply(in HexMeshStreams streams)
    {
        Applies++;
        Vertices = streams.Vertices.ToArray();
        CellWeights = streams.CellWeights.ToArray();
        CellIndices = streams.CellIndices.ToArray();
        Uvs = streams.Uvs.ToArray();
        Uv2s = streams.Uv2s.ToArray();
        Triangles = streams.Triangles.ToArray();
        if (streams.UpdateCollider) ColliderUpdates++;
    }

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The first vertex of every triangle whose cell indices are <paramref name="indices"/>.</summary>
    public IEnumerable<int> TrianglesOf(Vector3 indices)
    {
        for (int t = 0; t < Triangles.Length; t += 3)
            if (CellIndices[Triangles[t]] == indices) yield return t;
    }

    public Vector3 Vertex(int triangleStart, int corner) => Vertices[Triangles[triangleStart + corner]];
    public Vector2 Uv(int triangleStart, int corner) => Uvs[Triangles[triangleStart + corner]];
    public Color Weights(int triangleStart, int corner) => CellWeights[Triangles[triangleStart + corner]];
}
