using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Plain feature templates, one engine's worth: urban, farm and plant objects in three sizes (the
/// three threshold slots, largest first), a wall tower, a bridge and three special buildings. They
/// carry only their names and transforms; they wait under one inactive object kept across scenes.
/// </summary>
public sealed class DefaultHexFeatureTemplates
{
    private static readonly string[] sizes = { "Large", "Medium", "Small" };

    public DefaultHexFeatureTemplates(Engine.Engine engine)
    {
        var holder = new SceneObject("Hex Feature Templates", engine);
        holder.SetActive(false);
        holder.KeepAcrossScenes();
        Urban = Collections(holder, "Urban");
        Farm = Collections(holder, "Farm");
        Plant = Collections(holder, "Plant");
        WallTower = holder.CreateChild("Wall Tower").Transform;
        Bridge = holder.CreateChild("Bridge").Transform;
        Special = new Transform?[]
        {
            holder.CreateChild("Special 1").Transform,
            holder.CreateChild("Special 2").Transform,
            holder.CreateChild("Special 3").Transform,
        };
    }

    public HexFeatureCollection[] Urban { get; }
    public HexFeatureCollection[] Farm { get; }
    public HexFeatureCollection[] Plant { get; }
    public Transform WallTower { get; }
    public Transform Bridge { get; }
    public Transform?[] Special { get; }

    private static HexFeatureCollection[] Collections(SceneObject holder, string kind)
    {
        var collections = new HexFeatureCollection[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            collections[i] = new HexFeatureCollection(holder.CreateChild($"{kind} {sizes[i]}").Transform);
        return collections;
    }
}
