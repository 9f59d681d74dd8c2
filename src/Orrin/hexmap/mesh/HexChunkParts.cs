/*
 * Fills a chunk's empty part slots with child objects and leaves filled slots as they are. AddTo
 * takes the shared materials of the chunk's engine and builds each mesh through AddMesh;
 * AddFeatures uses the same helper for the walls, then hands the manager its templates. The flags
 * passed for each mesh must match the streams its triangulation writes.
 */
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The plain mesh children of a chunk, each with the streams its triangulation writes, and the
/// feature manager with the default feature templates.
/// </summary>
public static class HexChunkParts
{
    /// <summary>Gives <paramref name="chunk"/> every part it lacks.</summary>
    public static void AddTo(HexGridChunk chunk)
    {
        SceneObject owner = chunk.SceneObject;
        HexMapMaterials materials = HexMapMaterials.Of(owner.Engine);
        if (chunk.terrain == null) chunk.terrain = AddMesh(owner, "Terrain", materials.Terrain, cellData: true, uv: false, uv2: false, collider: true);
        if (chunk.rivers == null) chunk.rivers = AddMesh(owner, "Rivers", materials.River, cellData: true, uv: true, uv2: false);
        if (chunk.roads == null) chunk.roads = AddMesh(owner, "Roads", materials.Road, cellData: true, uv: true, uv2: false);
        if (chunk.water == null) chunk.water = AddMesh(owner, "Water", materials.Water, cellData: true, uv: false, uv2: false);
        if (chunk.waterShore == null) chunk.waterShore = AddMesh(owner, "Water Shore", materials.WaterShore, cellData: true, uv: true, uv2: false);
        if (chunk.estuaries == null) chunk.estuaries = AddMesh(owner, "Estuaries", materials.Estuary, cellData: true, uv: true, uv2: true);
        if (chunk.features == null) chunk.features = AddFeatures(owner, materials);
    }

    /// <summary>
    /// The collider is off unless asked for; in this class only the terrain asks.
    /// </summary>
    private static HexMesh AddMesh(SceneObject parent, string name, Material material, bool cellData, bool uv, bool uv2, bool collider = false)
    {
        // Configured while inactive, so the engine side sees the final flags when the mesh is created.
        SceneObject child = parent.CreateChild(name);
        child.SetActive(false);
        var mesh = child.AddComponent<HexMesh>();
        mesh.useCellData = cellData;
        mesh.useUVCoordinates = uv;
        mesh.useUV2Coordinates = uv2;
        mesh.useCollider = collider;
        mesh.material = material;
        // Activation stays last: a flag set after it could come too late for the mesh creation.
        child.SetActive(true);
        return mesh;
    }

    private static HexFeatureManager AddFeatures(SceneObject parent, HexMapMaterials materials)
    {
        var manager = parent.CreateChild("Features").AddComponent<HexFeatureManager>();
        // The walls hang under the manager's own object, not directly under the chunk. They must
        // be assigned before the manager's Clear or Apply runs, since both call into them.
        manager.walls = AddMesh(manager.SceneObject, "Walls", materials.Wall, cellData: false, uv: false, uv2: false);
        DefaultHexFeatureTemplates templates = parent.Engine.Services.Get(engine => new DefaultHexFeatureTemplates(engine));
        // The arrays are handed over by reference, so managers given the same templates object
        // share them, and replacing an element through one manager changes it for the others.
        manager.urbanCollections = templates.Urban;
        manager.farmCollections = templates.Farm;
        manager.plantCollections = templates.Plant;
        manager.wallTower = templates.WallTower;
        manager.bridge = templates.Bridge;
        manager.special = templates.Special;
        return manager;
    }
}
