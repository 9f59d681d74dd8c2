using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Plain feature templates, one engine's worth: urban, farm and plant objects in three sizes (the
/// three threshold slots, largest first), a wall tower, a bridge and three special buildings. Each
/// is one display whose mesh all clones share, with one instanced material per kind, so a kind
/// draws in one batch. They wait under one inactive object kept across scenes.
/// </summary>
public sealed class DefaultHexFeatureTemplates
{
    private static readonly string[] sizes = { "Large", "Medium", "Small" };

    /// <summary>The models are drawn at this size, so a cell's feature reads at the map's usual zoom.</summary>
    public const float ModelScale = 1.8f;

    public DefaultHexFeatureTemplates(Engine.Engine engine)
    {
        var holder = new SceneObject("Hex Feature Templates", engine);
        holder.SetActive(false);
        holder.KeepAcrossScenes();
        HexMapMaterials materials = HexMapMaterials.Of(engine);
        Urban = Collections(holder, "Urban", materials.NewFeatureMaterial("Urban"), HexFeatureModels.Urban);
        Farm = Collections(holder, "Farm", materials.NewFeatureMaterial("Farm"), HexFeatureModels.Farm);
        Plant = Collections(holder, "Plant", materials.NewFeatureMaterial("Plant"), HexFeatureModels.Plant);
        WallTower = Template(holder, "Wall Tower", HexFeatureModels.Tower(), materials.NewFeatureMaterial("Wall Tower"));
        Bridge = Template(holder, "Bridge", HexFeatureModels.Bridge(), materials.NewFeatureMaterial("Bridge"));
        Material special = materials.NewFeatureMaterial("Special");
        Special = new Transform?[]
        {
            Template(holder, "Special 1", HexFeatureModels.Special(0), special),
            Template(holder, "Special 2", HexFeatureModels.Special(1), special),
            Template(holder, "Special 3", HexFeatureModels.Special(2), special),
        };
    }

    public HexFeatureCollection[] Urban { get; }
    public HexFeatureCollection[] Farm { get; }
    public HexFeatureCollection[] Plant { get; }
    public Transform WallTower { get; }
    public Transform Bridge { get; }
    public Transform?[] Special { get; }

    private static HexFeatureCollection[] Collections(SceneObject holder, string kind, Material material, Func<int, Mesh> model)
    {
        var collections = new HexFeatureCollection[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            collections[i] = new HexFeatureCollection(Template(holder, $"{kind} {sizes[i]}", model(i), material));
        return collections;
    }

    private static Transform Template(SceneObject holder, string name, Mesh mesh, Material material)
    {
        SceneObject obj = holder.CreateChild(name);
        // Placing keeps the template's scale (a bridge sets its own).
        obj.Transform.LocalScale = new System.Numerics.Vector3(ModelScale);
        var display = obj.AddComponent<MeshDisplay>();
        display.Mesh = mesh;
        display.SharedMaterial = material;
        return obj.Transform;
    }
}
