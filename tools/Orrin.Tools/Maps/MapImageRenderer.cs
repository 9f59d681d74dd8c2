using System.Numerics;
using Orrin.Engine;
using SkiaSharp;

namespace Orrin.DevTools.Maps;

/// <summary>Draws a loaded map from above into a PNG: cells, water, rivers, roads, walls, units.</summary>
public static class MapImageRenderer
{
    public const int DefaultCellSize = 24, MinimumCellSize = 4, MaximumCellSize = 128;
    public const int MaximumImageSide = 16384;
    /// <summary>64 Mi pixels: a 256 MiB bitmap, drawn in well under a minute.</summary>
    public const long MaximumImagePixels = 64L << 20;

    // Terrain types 0 to 4 as the default terrain textures show them: sand, grass, mud, stone, snow.
    public static readonly SKColor[] TerrainColors =
    {
        new(224, 204, 140), new(104, 168, 72), new(138, 104, 70), new(148, 148, 150), new(238, 242, 248),
    };
    public static readonly SKColor UnknownTerrainColor = new(255, 0, 255);
    public static readonly SKColor ShallowWaterColor = new(74, 144, 214);
    public static readonly SKColor DeepWaterColor = new(22, 58, 138);
    public static readonly SKColor RiverColor = new(40, 110, 230);
    public static readonly SKColor RoadColor = new(176, 120, 56);
    public static readonly SKColor WallColor = new(60, 50, 46);
    public static readonly SKColor UnitColor = new(204, 32, 32);
    public static readonly SKColor BackgroundColor = new(24, 24, 28);

    private const float Margin = HexMetrics.outerRadius;

    /// <summary>Renders and writes the image; returns its size. The file appears only once complete.</summary>
    public static (long Width, long Height) Render(HexGrid grid, int cellSize, string path)
    {
        float scale = cellSize / HexMetrics.innerDiameter;
        var (width, height) = ImageSize(grid.cellCountX, grid.cellCountZ, cellSize);
        CheckImageSize(width, height);

        int cellCountZ = grid.cellCountZ;
        SKPoint ToImage(Vector3 world) => ImagePoint(world, cellCountZ, cellSize);

        using var bitmap = new SKBitmap((int)width, (int)height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(BackgroundColor);
            using var fill = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = true };
            using var outline = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeWidth = Math.Max(1f, scale * 0.6f) };
            using var line = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            using var hexagon = new SKPathBuilder();

            for (int i = 0; i < grid.CellCount; i++)
            {
                HexCell cell = grid.GetCell(i);
                Vector3 center = cell.Position;
                hexagon.Reset();
                hexagon.MoveTo(ToImage(center + HexMetrics.GetFirstCorner(HexDirection.NE)));
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++) hexagon.LineTo(ToImage(center + HexMetrics.GetSecondCorner(d)));
                hexagon.Close();
                using SKPath cellPath = hexagon.Detach();
                SKColor color = CellColor(cell);
                fill.Color = color;
                canvas.DrawPath(cellPath, fill);
                outline.Color = Shade(color, 0.85f);
                canvas.DrawPath(cellPath, outline);
            }

            for (int i = 0; i < grid.CellCount; i++)
            {
                HexCell cell = grid.GetCell(i);
                Vector3 center = cell.Position;
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
                {
                    Vector3 edge = center + HexMetrics.GetFirstCorner(d) * 0.5f + HexMetrics.GetSecondCorner(d) * 0.5f;
                    if (cell.HasRoadThroughEdge(d))
                    {
                        line.Color = RoadColor;
                        line.StrokeWidth = 2.5f * scale;
                        canvas.DrawLine(ToImage(center), ToImage(edge), line);
                    }
                    if (cell.HasRiverThroughEdge(d))
                    {
                        line.Color = RiverColor;
                        line.StrokeWidth = 3f * scale;
                        canvas.DrawLine(ToImage(center), ToImage(edge), line);
                    }
                    HexCell? neighbor = cell.GetNeighbor(d);
                    // A wall stands on the edge between a walled and an open cell, both dry.
                    if (cell.Walled && neighbor is not null && !neighbor.Walled && !cell.IsUnderwater && !neighbor.IsUnderwater)
                    {
                        line.Color = WallColor;
                        line.StrokeWidth = 2f * scale;
                        canvas.DrawLine(ToImage(center + HexMetrics.GetFirstCorner(d)), ToImage(center + HexMetrics.GetSecondCorner(d)), line);
                    }
                }
            }

            foreach (HexUnit unit in grid.GetUnitList())
            {
                if (unit.Location is not { } location) continue;
                SKPoint at = ToImage(location.Position);
                float radius = HexMetrics.innerRadius * 0.45f * scale;
                fill.Color = UnitColor;
                canvas.DrawCircle(at, radius, fill);
                float angle = unit.Orientation * MathF.PI / 180f;
                line.Color = SKColors.White;
                line.StrokeWidth = Math.Max(1f, radius * 0.3f);
                canvas.DrawLine(at, new SKPoint(at.X + MathF.Sin(angle) * radius, at.Y - MathF.Cos(angle) * radius), line);
            }
        }

        WriteAtomically(bitmap, path);
        return (width, height);
    }

    /// <summary>Pixel size of the image of a map of x × z cells.</summary>
    public static (long Width, long Height) ImageSize(int cellCountX, int cellCountZ, int cellSize)
    {
        double scale = cellSize / HexMetrics.innerDiameter;
        double worldWidth = (cellCountX + 0.5) * HexMetrics.innerDiameter + 2.0 * Margin;
        double worldHeight = (cellCountZ - 1) * HexMetrics.outerRadius * 1.5 + 2.0 * HexMetrics.outerRadius + 2.0 * Margin;
        return ((long)Math.Ceiling(worldWidth * scale), (long)Math.Ceiling(worldHeight * scale));
    }

    public static void CheckImageSize(long width, long height)
    {
        if (width > MaximumImageSide || height > MaximumImageSide)
            throw new ArgumentException($"a {width}×{height} image is too large (at most {MaximumImageSide} pixels a side): choose a smaller --cell-size");
        if (width * height > MaximumImagePixels)
            throw new ArgumentException($"a {width}×{height} image is too large ({width * height:N0} pixels, at most {MaximumImagePixels:N0}): choose a smaller --cell-size");
    }

    /// <summary>Where a grid-local position lands in the image of a map <paramref name="cellCountZ"/> rows high; north is up.</summary>
    public static SKPoint ImagePoint(Vector3 world, int cellCountZ, int cellSize)
    {
        float scale = cellSize / HexMetrics.innerDiameter;
        float topZ = (cellCountZ - 1) * HexMetrics.outerRadius * 1.5f + HexMetrics.outerRadius + Margin;
        return new((world.X + HexMetrics.innerRadius + Margin) * scale, (topZ - world.Z) * scale);
    }

    /// <summary>Terrain by type, lighter on higher ground; water over it by depth.</summary>
    public static SKColor CellColor(HexCell cell)
    {
        int type = cell.TerrainTypeIndex;
        SKColor terrain = type >= 0 && type < TerrainColors.Length ? TerrainColors[type] : UnknownTerrainColor;
        if (!cell.IsUnderwater) return Shade(terrain, 0.8f + 0.04f * Math.Clamp(cell.Elevation, -5, 5));
        float depth = Math.Clamp((cell.WaterLevel - cell.Elevation - 1) / 3f, 0f, 1f);
        SKColor water = Lerp(ShallowWaterColor, DeepWaterColor, depth);
        return Lerp(terrain, water, 0.8f);
    }

    private static SKColor Shade(SKColor color, float factor) =>
        new(ToByte(color.Red * factor), ToByte(color.Green * factor), ToByte(color.Blue * factor));

    private static SKColor Lerp(SKColor a, SKColor b, float t) =>
        new(ToByte(a.Red + (b.Red - a.Red) * t), ToByte(a.Green + (b.Green - a.Green) * t), ToByte(a.Blue + (b.Blue - a.Blue) * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);

    private static void WriteAtomically(SKBitmap bitmap, string path)
    {
        // The bitmap is RGBA and every pixel opaque, so its bytes are the PNG's as they are.
        byte[] png = PngEncoder.Encode(bitmap.Width, bitmap.Height, bitmap.GetPixelSpan().ToArray());
        AtomicFile.WriteAllBytes(path, png);
    }
}
