namespace Orrin.Engine;

/// <summary>The per-vertex streams of a mesh, named in errors.</summary>
public enum MeshStream
{
    Vertices,
    Normals,
    Colors,
    /// <summary>Texture coordinates, channel 0 (two floats).</summary>
    UV0,
    /// <summary>Texture coordinates, channel 1 (two floats).</summary>
    UV1,
    /// <summary>Texture coordinates, channel 2 (three floats: the map's cell indices).</summary>
    UV2,
}
