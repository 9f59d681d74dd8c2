/*
 * Copies a hex mesh's vertex data and triangles into arrays on construction, so that a later
 * rebuild does not change what a test inspects. TrianglesOf finds triangles by their cell indices,
 * and Vertex, Uv and Weights take such a result with a corner from 0 to 2. Mesh and Collider stay
 * references to the live objects.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>A copy of what one hex mesh's engine mesh holds now, with its collider.</summary>
public sealed class CapturedMesh
{
    public CapturedMesh(HexMesh source)
    {
        Engine.Mesh mesh = source.Mesh;
        Version = mesh.Version;
        Vertices = mesh.Vertices.ToArray();
        CellWeights = mesh.Colors.ToArray();
        CellIndices = mesh.GetUVs3().ToArray();
        Uvs = mesh.GetUVs(0).ToArray();
        Uv2s = mesh.GetUVs(1).ToArray();
        Triangles = mesh.Triangles.ToArray();
        Normals = mesh.Normals.ToArray();
        Collider = source.Collider;
        Mesh = mesh;
    }

    public readonly Vector3[] Vertices, CellIndices, Normals;
    public readonly Color[] CellWeights;
    public readonly Vector2[] Uvs, Uv2s;
    public readonly int[] Triangles;
    public readonly int Version;
    public readonly MeshCollider? Collider;
    public readonly Engine.Mesh Mesh;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The first vertex of every triangle whose cell indices are <paramref name="indices"/>.</summary>
    public IEnumerable<int> TrianglesOf(Vector3 indices)
    {
        // Compares the first corner only, taking a triangle's corners to share their cell indices.
        // The result is an offset into Triangles, not a vertex number.
        for (int t = 0; t < Triangles.Length; t += 3)
            if (CellIndices[Triangles[t]] == indices) yield return t;
    }

    public Vector3 Vertex(int triangleStart, int corner) => Vertices[Triangles[triangleStart + corner]];
    /// <summary>
    /// Throws when Uvs is empty, so it suits only meshes that carry these coordinates.
    /// </summary>
    public Vector2 Uv(int triangleStart, int corner) => Uvs[Triangles[triangleStart + corner]];
    public Color Weights(int triangleStart, int corner) => CellWeights[Triangles[triangleStart + corner]];
}
