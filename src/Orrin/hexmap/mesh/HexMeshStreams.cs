using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The streams of one finished mesh build, as views on the pooled lists. A stream whose flag is
/// off on the mesh is empty; every other per-vertex stream has one entry per vertex.
/// </summary>
public readonly ref struct HexMeshStreams
{
    /// <summary>Vertex positions, chunk-local.</summary>
    public ReadOnlySpan<Vector3> Vertices { get; init; }

    /// <summary>Vertex colours: the blend weights of the three cells in R, G, B.</summary>
    public ReadOnlySpan<Color> CellWeights { get; init; }

    /// <summary>Texture coordinate channel 2: the three cell indices as floats.</summary>
    public ReadOnlySpan<Vector3> CellIndices { get; init; }

    /// <summary>Texture coordinate channel 0.</summary>
    public ReadOnlySpan<Vector2> Uvs { get; init; }

    /// <summary>Texture coordinate channel 1.</summary>
    public ReadOnlySpan<Vector2> Uv2s { get; init; }

    /// <summary>Vertex indices of sub-mesh 0, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles { get; init; }

    /// <summary>The mesh carries a collider that must take on this geometry.</summary>
    public bool UpdateCollider { get; init; }
}
