namespace Orrin.HexMap.Tests.Mesh;

/// <summary>Reads back what the hex meshes uploaded to their engine meshes.</summary>
public sealed class MeshCapture
{
    public CapturedMesh Of(HexMesh mesh) => new(mesh);
}
