using Orrin;

namespace Orrin.Client.Scenes;

/// <summary>
/// The hand-built 20 × 15 showcase map: a sea with a beach in the west and an estuary, a hill of
/// mud, stone and snow with a cliff, a river from the hill into a lake over a waterfall, a road
/// over a bridge, a walled town with towers, every feature kind and level, the three special
/// buildings and a unit.
/// </summary>
public static class HexMapShowcase
{
    public const int Width = 20, Height = 15;
    public const int Sand = 0, Grass = 1, Mud = 2, Stone = 3, Snow = 4;

    /// <summary>Cells the tests and the scene point at.</summary>
    public static readonly (int X, int Z) HillTop = (10, 11), Cliff = (14, 11), Lake = (9, 5), Bridge = (10, 8),
        Estuary = (3, 3), Town = (14, 5), Unit = (6, 6), Castle = (5, 11), Ziggurat = (7, 12), Megaflora = (16, 8);

    public static void Build(HexGrid grid)
    {
        grid.CreateMap(Width, Height, false);
        // Woods, farms and the town read as such, with models of every size.
        grid.FeatureThresholds = HexFeatureThresholds.Dense;
        HexCell C(int x, int z) => grid.GetCell(x, z);

        for (int z = 0; z < Height; z++)
        for (int x = 0; x < Width; x++)
        {
            HexCell cell = C(x, z);
            cell.WaterLevel = 1;
            cell.Elevation = 1;
            cell.TerrainTypeIndex = Grass;
        }

        // The western sea and its beach.
        for (int z = 0; z < Height; z++)
        {
            for (int x = 0; x < 3; x++) Set(C(x, z), elevation: 0, Sand);
            Set(C(3, z), elevation: 1, Sand);
        }

        // The hill: mud slopes, stone, a snowy top, a cliff on its east side.
        foreach (var (x, z) in new[] { (8, 10), (9, 9), (11, 9), (12, 10), (9, 12), (11, 12), (8, 11), (12, 11), (10, 13) })
            Set(C(x, z), elevation: 2, Mud);
        foreach (var (x, z) in new[] { (9, 10), (10, 10), (11, 10), (9, 11), (11, 11), (10, 12), (13, 11), (13, 10) })
            Set(C(x, z), elevation: 3, Stone);
        Set(C(HillTop.X, HillTop.Z), elevation: 4, Snow);
        Set(C(13, 11), elevation: 4, Stone);
        Set(C(13, 12), elevation: 3, Stone);
        Set(C(12, 12), elevation: 3, Mud);
        // The cliff: four levels down from (13, 11) to the plain.
        Set(C(Cliff.X, Cliff.Z), elevation: 0, Mud);
        C(Cliff.X, Cliff.Z).WaterLevel = 0;

        // The lake, its surface one level above its bed and level with the plain around it.
        foreach (var (x, z) in new[] { (9, 6), (10, 6), (8, 5), (9, 5), (10, 5), (9, 4) })
            Set(C(x, z), elevation: 0, Mud);

        // The river: from the snowy top down the hill, straight through the bridge cell, over a
        // waterfall into the lake.
        Set(C(10, 9), elevation: 2, Mud);
        for (int x = 6; x <= 13; x++) Set(C(x, 8), elevation: x < 7 ? 1 : 2, Grass);
        Set(C(9, 7), elevation: 2, Grass);
        River(C(HillTop.X, HillTop.Z), HexDirection.SW);
        River(C(10, 10), HexDirection.SE);
        River(C(10, 9), HexDirection.SW);
        River(C(Bridge.X, Bridge.Z), HexDirection.SW);
        River(C(9, 7), HexDirection.SW);

        // A second river ends in the sea: the estuary.
        Set(C(5, 3), elevation: 2, Grass);
        River(C(5, 3), HexDirection.W);
        River(C(4, 3), HexDirection.W);
        River(C(Estuary.X, Estuary.Z), HexDirection.W);

        // The road: from the west over the bridge and down into the town through a gate.
        for (int x = 6; x < 14; x++) C(x, 8).AddRoad(HexDirection.E);
        C(14, 8).AddRoad(HexDirection.SW);
        C(13, 7).AddRoad(HexDirection.SE);
        C(14, 6).AddRoad(HexDirection.SW);

        // The walled town with its three urban levels, towers on the wall.
        foreach (var (x, z, level) in new[] { (13, 5, 3), (14, 5, 3), (15, 5, 2), (13, 4, 2), (14, 4, 1), (14, 6, 2), (13, 6, 1) })
        {
            HexCell cell = C(x, z);
            cell.Walled = true;
            cell.UrbanLevel = level;
        }

        // Farms and woods of each level.
        foreach (var (x, z, level) in new[] { (5, 9, 3), (6, 9, 3), (5, 10, 2), (6, 10, 2), (7, 9, 1), (7, 10, 1) })
            C(x, z).FarmLevel = level;
        foreach (var (x, z, level) in new[] { (15, 10, 3), (16, 10, 3), (15, 11, 2), (16, 11, 2), (17, 10, 1), (17, 11, 1), (15, 12, 3) })
            C(x, z).PlantLevel = level;
        foreach (var (x, z) in new[] { (4, 5), (4, 6), (5, 5) }) Set(C(x, z), elevation: 1, Mud);
        C(17, 4).UrbanLevel = 1;
        C(17, 3).FarmLevel = 2;
        C(16, 3).PlantLevel = 1;

        // The three special buildings.
        C(Castle.X, Castle.Z).SpecialIndex = 1;
        C(Ziggurat.X, Ziggurat.Z).SpecialIndex = 2;
        C(Megaflora.X, Megaflora.Z).SpecialIndex = 3;
    }

    /// <summary>Explores the map, lets the unit and a few lookouts see, and leaves the east out of sight.</summary>
    public static void Reveal(HexGrid grid)
    {
        grid.ShaderData.ImmediateMode = true;
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            cell.IsExplored = true;
            grid.ShaderData.RefreshVisibility(cell);
        }
        foreach (var (x, z) in new[] { (6, 7), (11, 7), (12, 10), (6, 11), (14, 5), (15, 8), (16, 11), (5, 3) })
            grid.IncreaseVisibility(grid.GetCell(x, z), 5);
    }

    private static void Set(HexCell cell, int elevation, int terrain)
    {
        cell.Elevation = elevation;
        cell.TerrainTypeIndex = terrain;
    }

    private static void River(HexCell cell, HexDirection direction) => cell.SetOutgoingRiver(direction);
}
