using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>Stands in for the engine mesh: keeps a copy of what each mesh hands over at Apply.</summary>
public sealed class MeshCapture : IHexMeshTargetFactory
{
    private readonly Dictionary<HexMesh, CapturedMesh> meshes = new(ReferenceEqualityComparer.Instance);

    public IHexMeshTarget Create(HexMesh mesh)
    {
        var target = new CapturedMesh();
        meshes[mesh] = target;
        return target;
    }

    public CapturedMesh Of(HexMesh mesh) => meshes[mesh];
}
