namespace Orrin;

/// <summary>
/// Where a <see cref="HexMesh"/> hands its finished streams: the engine mesh that draws them and,
/// when the mesh asks for one, its collider. Made per mesh by the <see cref="IHexMeshTargetFactory"/>
/// installed in the engine's services; without one the streams are built and dropped (headless).
/// </summary>
public interface IHexMeshTarget
{
    /// <summary>Empties the engine mesh at the start of a rebuild.</summary>
    void Clear();

    /// <summary>
    /// Takes the streams of one rebuild in one go. The spans are only valid during the call: the
    /// lists behind them go back to the pool right after. The target recalculates normals and, when
    /// <see cref="HexMeshStreams.UpdateCollider"/> is set, gives its collider the new geometry.
    /// </summary>
    void Apply(in HexMeshStreams streams);
}
