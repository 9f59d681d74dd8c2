/*
 * Checks what a chunk is built from: the meshes it owns, the materials and feature templates it
 * shares, and picking cells by ray. The first test clones a chunk template without a grid. The
 * other two create a small grid, change cells and call Settle, because the changes reach the
 * meshes when a frame rebuilds the chunks.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

public class ChunkPartsTests : MeshTest
{
    [Fact]
    public void AChunkTemplateWithPartsClonesIntoAChunkWithItsOwnMeshesAndSharedFeatureTemplates()
    {
        var holder = new SceneObject("Templates");
        // Kept inactive so that the template beneath it does not run as a live chunk.
        holder.SetActive(false);
        var template = holder.CreateChild("Chunk").AddComponent<HexGridChunk>();
        HexChunkParts.AddTo(template);

        HexGridChunk clone = ObjectCloner.Instantiate(template);
        HexMesh[] meshes = { clone.terrain, clone.rivers, clone.roads, clone.water, clone.waterShore, clone.estuaries, clone.features.walls };
        Assert.All(meshes, m => Assert.NotNull(Capture.Of(m)));
        Assert.Equal(7, meshes.Distinct().Count());
        // Leaves out the walls, last in the array, which are reached through the features and need
        // not sit directly under the chunk.
        Assert.All(meshes.Take(6), m => Assert.Same(clone.Transform, m.Transform.Parent));
        Assert.NotSame(template.terrain, clone.terrain);
        // Cloning copies the objects inside the chunk, but the feature templates remain shared
        // references.
        Assert.Same(template.features.bridge, clone.features.bridge);
        Assert.Same(template.features.special[0], clone.features.special[0]);

        // The streams each mesh keeps match what its triangulation writes.
        Assert.Equal((true, true, false, false), (clone.terrain.useCellData, clone.terrain.useCollider, clone.terrain.useUVCoordinates, clone.terrain.useUV2Coordinates));
        Assert.Equal((true, false, true, true), (clone.estuaries.useCellData, clone.estuaries.useCollider, clone.estuaries.useUVCoordinates, clone.estuaries.useUV2Coordinates));
        Assert.Equal((false, false, false), (clone.features.walls.useCellData, clone.features.walls.useUVCoordinates, clone.features.walls.useCollider));
        Assert.True(clone.water.useCellData && !clone.water.useUVCoordinates);
    }

    [Fact]
    public void AGridsChunksDrawTheirMeshesWithTheMapMaterialsAndFeaturesOfAKindShareOneMeshAndMaterial()
    {
        HexGrid grid = CreateGrid(10, 5);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            // High urban and plant levels on all cells make enough features appear for several to
            // share a kind.
            cell.Elevation = 1;
            cell.UrbanLevel = 3;
            cell.PlantLevel = 3;
        }
        grid.GetCell(2, 2).Walled = true;
        Settle();

        HexMapMaterials materials = HexMapMaterials.Of(Engine);
        HexGridChunk chunk = grid.Chunks[1];
        Assert.Same(materials.Terrain, chunk.terrain.GetComponent<MeshDisplay>()!.SharedMaterial);
        Assert.Same(chunk.terrain.Mesh, chunk.terrain.GetComponent<MeshDisplay>()!.Mesh);
        Assert.Same(materials.Water, chunk.water.GetComponent<MeshDisplay>()!.SharedMaterial);
        Assert.Same(materials.Wall, chunk.features.walls.GetComponent<MeshDisplay>()!.SharedMaterial);
        Assert.True(materials.Road.Transparent && !materials.Terrain.Transparent);
        Assert.Null(chunk.roads.Collider);
        Assert.NotSame(grid.Chunks[0].terrain.Mesh, chunk.terrain.Mesh);

        // Every placed object of one kind and size draws the same mesh with one instanced material.
        var displays = grid.Chunks.SelectMany(c => c.features.Container!.Children)
            .Where(t => !t.SceneObject.IsDestroyed).Select(t => t.SceneObject.GetComponent<MeshDisplay>()!).ToList();
        // Guards the checks below, since Assert.All also passes on an empty list.
        Assert.True(displays.Count > 4, $"only {displays.Count} feature objects");
        Assert.All(displays, d => Assert.True(d.SharedMaterial!.EnableInstancing, d.SceneObject.Name));
        foreach (var kind in displays.GroupBy(d => d.Mesh))
            Assert.Single(kind.Select(d => d.SharedMaterial).Distinct());
        // Fewer meshes than objects proves sharing; with a mesh per object, the grouping above
        // would pass trivially.
        Assert.True(displays.Select(d => d.Mesh).Distinct().Count() < displays.Count);
    }

    [Fact]
    public void GetCellOfARayPicksTheRaisedCellTheRayHitsAndNoneOnAMiss()
    {
        HexGrid grid = CreateGrid(10, 5);
        HexCell high = grid.GetCell(4, 2);
        high.Elevation = 6;
        // The ray is tested against built geometry, so the raised cell's chunk has to be rebuilt
        // first.
        Settle();

        // A slanted ray that crosses the raised cell's top long before it would reach the ground
        // (where the plain position look-up would give the cell behind).
        Vector3 top = high.Position;
        Vector3 direction = Vector3.Normalize(new Vector3(1f, -0.6f, 0f));
        // Starts 40 units back along the ray, about 20.6 above the cell's top (40 × 0.6 / √1.36).
        var ray = new Ray(top - direction * 40f, direction);
        Assert.Same(high, grid.GetCell(ray));
        // Solves Origin.Y + t × Direction.Y = 0 for the point where the ray would meet the ground
        // plane, which lies past the raised cell.
        Assert.NotSame(high, grid.GetCell(ray.GetPoint(-ray.Origin.Y / ray.Direction.Y)));
        // Starts 5 above the top and points straight up, so there is nothing to hit.
        Assert.Null(grid.GetCell(new Ray(top + new Vector3(0f, 5f, 0f), Vector3.UnitY)));
    }
}
