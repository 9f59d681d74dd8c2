namespace Orrin;

/// <summary>Makes the engine-side target of each <see cref="HexMesh"/> as it is created.</summary>
public interface IHexMeshTargetFactory
{
    IHexMeshTarget Create(HexMesh mesh);
}
