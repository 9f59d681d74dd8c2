using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The map seen from straight above, north up: the picture's frame around the grid and the
/// colours of cells, water, rivers, roads, walls and units. The overview and the map image of
/// the tools draw with these, so both show a map alike.
/// </summary>
public static class HexMapTopDown
{
    // Terrain types 0 to 4 as the default terrain textures show them: sand, grass, mud, stone, snow.
    public static readonly Color32[] TerrainColors =
    {
        new(224, 204, 140), new(104, 168, 72), new(138, 104, 70), new(148, 148, 150), new(238, 242, 248),
    };
    public static readonly Color32 UnknownTerrainColor = new(255, 0, 255);
    public static readonly Color32 ShallowWaterColor = new(74, 144, 214);
    public static readonly Color32 DeepWaterColor = new(22, 58, 138);
    public static readonly Color32 RiverColor = new(40, 110, 230);
    public static readonly Color32 RoadColor = new(176, 120, 56);
    public static readonly Color32 WallColor = new(60, 50, 46);
    public static readonly Color32 UnitColor = new(204, 32, 32);
    public static readonly Color32 BackgroundColor = new(24, 24, 28);
    /// <summary>A cell the player has not explored yet, where the picture hides what the map holds.</summary>
    public static readonly Color32 UnexploredColor = new(10, 10, 12);

    /// <summary>Map units of frame around the cells.</summary>
    public const float Margin = HexMetrics.outerRadius;

    /// <summary>The picture's width in map units for a map <paramref name="cellCountX"/> cells wide.</summary>
    public static float WorldWidth(int cellCountX) => (cellCountX + 0.5f) * HexMetrics.innerDiameter + 2f * Margin;

    public static float WorldHeight(int cellCountZ) => (cellCountZ - 1) * HexMetrics.outerRadius * 1.5f + 2f * HexMetrics.outerRadius + 2f * Margin;

    /// <summary>Pixel size of the picture of a map of x × z cells, <paramref name="cellSize"/> pixels to a cell's width.</summary>
    public static (long Width, long Height) ImageSize(int cellCountX, int cellCountZ, int cellSize)
    {
        double scale = cellSize / (double)HexMetrics.innerDiameter;
        return ((long)Math.Ceiling(WorldWidth(cellCountX) * scale), (long)Math.Ceiling(WorldHeight(cellCountZ) * scale));
    }

    /// <summary>Where a grid-local position lands in the picture (pixels, y down) at <paramref name="scale"/> pixels a map unit.</summary>
    public static Vector2 ToPicture(Vector3 world, int cellCountZ, float scale)
    {
        float topZ = TopZ(cellCountZ);
        return new((world.X + HexMetrics.innerRadius + Margin) * scale, (topZ - world.Z) * scale);
    }

    /// <summary>The grid-local ground point (y = 0) under a point of the picture.</summary>
    public static Vector3 ToWorld(Vector2 picture, int cellCountZ, float scale) =>
        new(picture.X / scale - HexMetrics.innerRadius - Margin, 0f, TopZ(cellCountZ) - picture.Y / scale);

    private static float TopZ(int cellCountZ) => (cellCountZ - 1) * HexMetrics.outerRadius * 1.5f + HexMetrics.outerRadius + Margin;

    /// <summary>Terrain by type, lighter on higher ground; water over it by depth.</summary>
    public static Color32 CellColor(HexCell cell)
    {
        int type = cell.TerrainTypeIndex;
        Color32 terrain = type >= 0 && type < TerrainColors.Length ? TerrainColors[type] : UnknownTerrainColor;
        if (!cell.IsUnderwater) return Shade(terrain, 0.8f + 0.04f * Math.Clamp(cell.Elevation, -5, 5));
        float depth = Math.Clamp((cell.WaterLevel - cell.Elevation - 1) / 3f, 0f, 1f);
        return Lerp(terrain, Lerp(ShallowWaterColor, DeepWaterColor, depth), 0.8f);
    }

    public static Color32 Shade(Color32 color, float factor) =>
        new(ToByte(color.R * factor), ToByte(color.G * factor), ToByte(color.B * factor));

    public static Color32 Lerp(Color32 a, Color32 b, float t) =>
        new(ToByte(a.R + (b.R - a.R) * t), ToByte(a.G + (b.G - a.G) * t), ToByte(a.B + (b.B - a.B) * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}
