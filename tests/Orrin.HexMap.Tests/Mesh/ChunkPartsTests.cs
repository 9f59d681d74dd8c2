using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

public class ChunkPartsTests : MeshTest
{
    [Fact]
    public void AChunkTemplateWithPartsClonesIntoAChunkWithItsOwnMeshesAndSharedFeatureTemplates()
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var template = holder.CreateChild("Chunk").AddComponent<HexGridChunk>();
        HexChunkParts.AddTo(template);

        HexGridChunk clone = ObjectCloner.Instantiate(template);
        HexMesh[] meshes = { clone.terrain, clone.rivers, clone.roads, clone.water, clone.waterShore, clone.estuaries, clone.features.walls };
        Assert.All(meshes, m => Assert.NotNull(Capture.Of(m)));
        Assert.Equal(7, meshes.Distinct().Count());
        Assert.All(meshes.Take(6), m => Assert.Same(clone.Transform, m.Transform.Parent));
        Assert.NotSame(template.terrain, clone.terrain);
        Assert.Same(template.features.bridge, clone.features.bridge);
        Assert.Same(template.features.special[0], clone.features.special[0]);

        // The streams each mesh keeps match what its triangulation writes.
        Assert.Equal((true, true, false, false), (clone.terrain.useCellData, clone.terrain.useCollider, clone.terrain.useUVCoordinates, clone.terrain.useUV2Coordinates));
        Assert.Equal((true, false, true, true), (clone.estuaries.useCellData, clone.estuaries.useCollider, clone.estuaries.useUVCoordinates, clone.estuaries.useUV2Coordinates));
        Assert.Equal((false, false, false), (clone.features.walls.useCellData, clone.features.walls.useUVCoordinates, clone.features.walls.useCollider));
        Assert.True(clone.water.useCellData && !clone.water.useUVCoordinates);
    }
}
