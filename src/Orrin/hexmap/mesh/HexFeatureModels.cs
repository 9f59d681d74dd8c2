/*
 * Builds low-poly meshes for houses, fields, plants, wall towers, bridges, landmarks and the unit
 * figure out of coloured boxes and pyramids. Each method starts a new FeatureMeshBuilder, adds its
 * solids one after another and ends with Build, which takes the mesh's name. The colour palette is
 * the only shared state and nothing is cached, so a second call builds the mesh again. A box is
 * placed by the middle of its underside, so a stacked part starts at the y where the part below it
 * ends.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The models of the map's features, in their template's local space (y up, z forward, 1 unit =
/// one tenth of a cell's outer radius). Sizes go largest first, as the threshold slots do.
/// </summary>
internal static class HexFeatureModels
{
    private static readonly Color Brick = new(0.72f, 0.38f, 0.3f), Plaster = new(0.86f, 0.82f, 0.72f), Roof = new(0.5f, 0.22f, 0.18f);
    private static readonly Color Wheat = new(0.86f, 0.74f, 0.32f), Crop = new(0.55f, 0.72f, 0.28f), Soil = new(0.45f, 0.32f, 0.2f);
    private static readonly Color Trunk = new(0.4f, 0.27f, 0.15f), Leaves = new(0.16f, 0.42f, 0.16f), Pine = new(0.1f, 0.32f, 0.18f);
    private static readonly Color Stone = new(0.6f, 0.58f, 0.54f), DarkStone = new(0.44f, 0.43f, 0.42f), Wood = new(0.52f, 0.36f, 0.2f);
    private static readonly Color Gold = new(0.9f, 0.75f, 0.25f), Cloth = new(0.2f, 0.35f, 0.85f), Skin = new(0.92f, 0.76f, 0.6f);

    /// <summary>
    /// Any size other than 0 or 1 gives the small house, so an out-of-range size does not throw.
    /// The large house's annex is 1.2 wide and centred at x = 1.7, so it starts at 1.1, just inside
    /// the main block's wall at 1.2, and leaves no gap.
    /// </summary>
    public static Mesh Urban(int size) => size switch
    {
        0 => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(2.4f, 6f, 2.4f), Plaster)
            .Box(new Vector3(0f, 6f, 0f), new Vector3(1.6f, 1.6f, 1.6f), Brick)
            .Box(new Vector3(1.7f, 0f, 0.4f), new Vector3(1.2f, 3f, 1.6f), Brick)
            .Build("Urban Large"),
        1 => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(2.2f, 3.2f, 2.2f), Brick)
            .Pyramid(new Vector3(0f, 3.2f, 0f), 1.3f, 1.4f, Roof)
            .Build("Urban Medium"),
        _ => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f), Plaster)
            .Pyramid(new Vector3(0f, 1.6f, 0f), 1f, 1f, Roof)
            .Build("Urban Small"),
    };

    public static Mesh Farm(int size)
    {
        // The switches on size in this method treat 0, 1 and everything else alike. A new size
        // needs an arm in each of them.
        float side = size switch { 0 => 5f, 1 => 3.8f, _ => 2.6f };
        Color crop = size == 0 ? Wheat : Crop;
        var builder = new FeatureMeshBuilder().Box(Vector3.Zero, new Vector3(side, 0.12f, side), Soil);
        int rows = size switch { 0 => 5, 1 => 4, _ => 3 };
        for (int i = 0; i < rows; i++)
        {
            // Centres row i in its own slice of the field. With side 5 and 5 rows the centres fall
            // at z = -2, -1, 0, 1 and 2, half a slice in from both ends.
            float z = -side * 0.5f + side * (i + 0.5f) / rows;
            // A row fills 55 % of its slice, so bare soil shows between rows, and it stands on the
            // soil slab's top at y = 0.12.
            builder.Box(new Vector3(0f, 0.12f, z), new Vector3(side * 0.9f, 0.25f, side / rows * 0.55f), crop);
        }
        return builder.Build(size switch { 0 => "Farm Large", 1 => "Farm Medium", _ => "Farm Small" });
    }

    /// <summary>
    /// The pines' crowns start below the top of the trunk, at 1.2 on a trunk 1.6 high for the large
    /// one, so no gap shows. Its upper tier starts at 3, inside the lower tier, which reaches 1.2 +
    /// 3.2 = 4.4.
    /// </summary>
    public static Mesh Plant(int size) => size switch
    {
        0 => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.6f, 1.6f, 0.6f), Trunk)
            .Pyramid(new Vector3(0f, 1.2f, 0f), 1.6f, 3.2f, Pine)
            .Pyramid(new Vector3(0f, 3f, 0f), 1.1f, 2.6f, Pine)
            .Build("Plant Large"),
        1 => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.5f, 1.2f, 0.5f), Trunk)
            .Box(new Vector3(0f, 1.2f, 0f), new Vector3(2f, 1.8f, 2f), Leaves)
            .Build("Plant Medium"),
        _ => new FeatureMeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.4f, 0.9f, 0.4f), Trunk)
            .Pyramid(new Vector3(0f, 0.7f, 0f), 1.1f, 2.6f, Pine)
            .Build("Plant Small"),
    };

    public static Mesh Tower()
    {
        var builder = new FeatureMeshBuilder().Box(Vector3.Zero, new Vector3(2f, 5f, 2f), Stone);
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the side in x and the high bit the side in z, so 0 to 3 visit
            // each corner once. A block 0.6 wide centred at 0.7 ends at 1.0, flush with the wall
            // of the 2 unit wide tower.
            float x = i % 2 == 0 ? -0.7f : 0.7f, z = i < 2 ? -0.7f : 0.7f;
            builder.Box(new Vector3(x, 5f, z), new Vector3(0.6f, 0.7f, 0.6f), DarkStone);
        }
        return builder.Build("Wall Tower");
    }

    /// <summary>A bridge <see cref="HexMetrics.bridgeDesignLength"/> long along z, its deck at y = 0.</summary>
    public static Mesh Bridge()
    {
        // Half the length places the piers. Each is 1 unit deep and centred half a unit in from
        // its end, so its outer face lines up with the end of the deck. Piers fill y = -3 to -0.5,
        // where the deck's underside begins.
        float half = HexMetrics.bridgeDesignLength * 0.5f;
        return new FeatureMeshBuilder()
            .Box(new Vector3(0f, -0.5f, 0f), new Vector3(3f, 0.7f, HexMetrics.bridgeDesignLength), Wood)
            .Box(new Vector3(-1.4f, 0.2f, 0f), new Vector3(0.2f, 0.7f, HexMetrics.bridgeDesignLength), DarkStone)
            .Box(new Vector3(1.4f, 0.2f, 0f), new Vector3(0.2f, 0.7f, HexMetrics.bridgeDesignLength), DarkStone)
            .Box(new Vector3(0f, -3f, -half + 0.5f), new Vector3(3f, 2.5f, 1f), Stone)
            .Box(new Vector3(0f, -3f, half - 0.5f), new Vector3(3f, 2.5f, 1f), Stone)
            .Build("Bridge");
    }

    /// <summary>Special buildings 1 to 3: a castle, a ziggurat and a giant tree.</summary>
    public static Mesh Special(int index)
    {
        // The index counts from zero here: 0 is the castle, 1 the ziggurat, and any other number,
        // negative ones included, gives the tree.
        switch (index)
        {
            case 0:
            {
                var castle = new FeatureMeshBuilder().Box(Vector3.Zero, new Vector3(5f, 3f, 5f), Stone)
                    .Box(new Vector3(0f, 3f, 0f), new Vector3(2.4f, 3f, 2.4f), DarkStone)
                    .Pyramid(new Vector3(0f, 6f, 0f), 1.4f, 1.6f, Cloth);
                for (int i = 0; i < 4; i++)
                {
                    // Towers are centred on the corners of the 5 unit block, so each one, 1.4
                    // wide, stands 0.7 out from the walls.
                    float x = i % 2 == 0 ? -2.5f : 2.5f, z = i < 2 ? -2.5f : 2.5f;
                    castle.Box(new Vector3(x, 0f, z), new Vector3(1.4f, 4.4f, 1.4f), Stone)
                        .Pyramid(new Vector3(x, 4.4f, z), 0.9f, 1.2f, Roof);
                }
                return castle.Build("Castle");
            }
            case 1:
                // Tiers start at 0, 1.5, 3 and 4.5, each on the top of the one before. Sides of 7,
                // 5 and 3 leave a ledge 1 unit wide on the two lower tiers.
                return new FeatureMeshBuilder()
                    .Box(Vector3.Zero, new Vector3(7f, 1.5f, 7f), Plaster)
                    .Box(new Vector3(0f, 1.5f, 0f), new Vector3(5f, 1.5f, 5f), Plaster)
                    .Box(new Vector3(0f, 3f, 0f), new Vector3(3f, 1.5f, 3f), Plaster)
                    .Box(new Vector3(0f, 4.5f, 0f), new Vector3(1.4f, 1.2f, 1.4f), Gold)
                    .Build("Ziggurat");
            default:
                // The lowest crown starts at 4, inside the trunk that ends at 5. The parts above
                // start at 4 + 2.2 = 6.2 and 6.2 + 1.8 = 8, so a changed height moves everything
                // over it.
                return new FeatureMeshBuilder()
                    .Box(Vector3.Zero, new Vector3(1.6f, 5f, 1.6f), Trunk)
                    .Box(new Vector3(0f, 4f, 0f), new Vector3(6f, 2.2f, 6f), Leaves)
                    .Box(new Vector3(0f, 6.2f, 0f), new Vector3(4f, 1.8f, 4f), Leaves)
                    .Box(new Vector3(0f, 8f, 0f), new Vector3(2f, 1.2f, 2f), Gold)
                    .Build("Megaflora");
        }
    }

    /// <summary>A figure facing +z: legs, body, head and a pointed shield on its front.</summary>
    public static Mesh Unit() => new FeatureMeshBuilder()
        .Box(new Vector3(-0.35f, 0f, 0f), new Vector3(0.45f, 1.4f, 0.5f), Wood)
        .Box(new Vector3(0.35f, 0f, 0f), new Vector3(0.45f, 1.4f, 0.5f), Wood)
        .Box(new Vector3(0f, 1.4f, 0f), new Vector3(1.4f, 1.8f, 0.8f), Cloth)
        .Box(new Vector3(0f, 3.2f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Skin)
        .Box(new Vector3(0f, 1.5f, 0.5f), new Vector3(1f, 1.4f, 0.3f), Gold)
        .Box(new Vector3(0f, 3.35f, 0.45f), new Vector3(0.3f, 0.2f, 0.2f), DarkStone)
        .Build("Unit");
}
