/*
 * Turns a loaded hex grid into a top-down PNG. Render sizes and checks the image, then paints in
 * layers on one bitmap: cell hexagons, then roads, rivers and walls, then units, each covering
 * what came before. Positions go through ImagePoint and colours through HexMapTopDown, so the
 * projection and palette are defined there and not here. The finished bitmap is encoded and
 * written to a temporary file, which is moved over the target as the last step.
 */
using System.Numerics;
using Orrin.Engine;
using SkiaSharp;

namespace Orrin.DevTools.Maps;

/// <summary>Draws a loaded map from above into a PNG: cells, water, rivers, roads, walls, units.</summary>
public static class MapImageRenderer
{
    /// <summary>
    /// Render does not test the cell size against this range; a caller taking it from outside has
    /// to, as the maps command does.
    /// </summary>
    public const int DefaultCellSize = 24, MinimumCellSize = 4, MaximumCellSize = 128;
    public const int MaximumImageSide = 16384;
    /// <summary>64 Mi pixels: a 256 MiB bitmap, drawn in well under a minute.</summary>
    public const long MaximumImagePixels = 64L << 20;

    // The colours are the top-down picture's, shared with the client's overview.
    public static readonly SKColor[] TerrainColors = Array.ConvertAll(HexMapTopDown.TerrainColors, Sk);
    public static readonly SKColor UnknownTerrainColor = Sk(HexMapTopDown.UnknownTerrainColor);
    public static readonly SKColor ShallowWaterColor = Sk(HexMapTopDown.ShallowWaterColor);
    public static readonly SKColor DeepWaterColor = Sk(HexMapTopDown.DeepWaterColor);
    public static readonly SKColor RiverColor = Sk(HexMapTopDown.RiverColor);
    public static readonly SKColor RoadColor = Sk(HexMapTopDown.RoadColor);
    public static readonly SKColor WallColor = Sk(HexMapTopDown.WallColor);
    public static readonly SKColor UnitColor = Sk(HexMapTopDown.UnitColor);
    public static readonly SKColor BackgroundColor = Sk(HexMapTopDown.BackgroundColor);

    private static SKColor Sk(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Renders and writes the image; returns its size. The file appears only once complete.</summary>
    public static (long Width, long Height) Render(HexGrid grid, int cellSize, string path)
    {
        // Pixels per world unit. Stroke widths and radii below are multiplied by it so that they
        // grow with the cell size.
        float scale = cellSize / HexMetrics.innerDiameter;
        var (width, height) = ImageSize(grid.cellCountX, grid.cellCountZ, cellSize);
        // Runs before the bitmap is allocated, and keeps both sides at 16384 or less, so the casts
        // to int below lose nothing.
        CheckImageSize(width, height);

        int cellCountZ = grid.cellCountZ;
        SKPoint ToImage(Vector3 world) => ImagePoint(world, cellCountZ, cellSize);

        using var bitmap = new SKBitmap((int)width, (int)height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The canvas has its own scope so that it is disposed, and drawing is over, before the
        // bitmap is encoded.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(BackgroundColor);
            using var fill = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = true };
            // Never thinner than one pixel, so cell borders stay visible at small cell sizes.
            using var outline = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeWidth = Math.Max(1f, scale * 0.6f) };
            using var line = new SKPaint { Style = SKPaintStyle.Stroke, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
            using var hexagon = new SKPathBuilder();

            // All cells are filled in a pass of their own. If roads and walls were drawn in the
            // same loop, the fill of a later neighbour would cover the parts lying on the shared
            // edge.
            for (int i = 0; i < grid.CellCount; i++)
            {
                HexCell cell = grid.GetCell(i);
                Vector3 center = cell.Position;
                hexagon.Reset();
                // Starts at the first corner of the NE side and then adds the second corner of
                // each side in turn, which walks once around the cell.
                hexagon.MoveTo(ToImage(center + HexMetrics.GetFirstCorner(HexDirection.NE)));
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++) hexagon.LineTo(ToImage(center + HexMetrics.GetSecondCorner(d)));
                hexagon.Close();
                using SKPath cellPath = hexagon.Detach();
                SKColor color = CellColor(cell);
                fill.Color = color;
                canvas.DrawPath(cellPath, fill);
                // The outline is derived from the cell's own colour, so neighbours of the same
                // terrain can still be told apart.
                outline.Color = Shade(color, 0.85f);
                canvas.DrawPath(cellPath, outline);
            }

            for (int i = 0; i < grid.CellCount; i++)
            {
                HexCell cell = grid.GetCell(i);
                Vector3 center = cell.Position;
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
                {
                    // The midpoint of the side: half of each corner offset added to the centre. A
                    // road or river runs from the centre to this point, and the neighbour's own
                    // pass draws the other half.
                    Vector3 edge = center + HexMetrics.GetFirstCorner(d) * 0.5f + HexMetrics.GetSecondCorner(d) * 0.5f;
                    if (cell.HasRoadThroughEdge(d))
                    {
                        line.Color = RoadColor;
                        line.StrokeWidth = 2.5f * scale;
                        canvas.DrawLine(ToImage(center), ToImage(edge), line);
                    }
                    // Drawn after the road, so where both cross the same side the river lies on
                    // top.
                    if (cell.HasRiverThroughEdge(d))
                    {
                        line.Color = RiverColor;
                        line.StrokeWidth = 3f * scale;
                        canvas.DrawLine(ToImage(center), ToImage(edge), line);
                    }
                    // Null at the edge of the map, where no wall is drawn. Since the test wants
                    // this cell walled and the other not, only one of the two cells draws a shared
                    // edge.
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
                // A unit that stands on no cell has no position to draw and is skipped.
                if (unit.Location is not { } location) continue;
                SKPoint at = ToImage(location.Position);
                float radius = HexMetrics.innerRadius * 0.45f * scale;
                fill.Color = UnitColor;
                canvas.DrawCircle(at, radius, fill);
                // Orientation is in degrees, clockwise from north. At 0 the line ends at (x, y -
                // radius), straight up, and at 90 at (x + radius, y), to the right; the cosine is
                // subtracted because image y grows downwards.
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
    public static (long Width, long Height) ImageSize(int cellCountX, int cellCountZ, int cellSize) =>
        HexMapTopDown.ImageSize(cellCountX, cellCountZ, cellSize);

    /// <summary>
    /// Throws ArgumentException when either limit is passed. The sides are tested first, so the
    /// product that follows is at most 16384 × 16384 and cannot overflow a long.
    /// </summary>
    public static void CheckImageSize(long width, long height)
    {
        if (width > MaximumImageSide || height > MaximumImageSide)
            throw new ArgumentException($"a {width}×{height} image is too large (at most {MaximumImageSide} pixels a side): choose a smaller --cell-size");
        // Needed besides the side limit: 16384 × 16384 passes that one but has 268,435,456 pixels,
        // four times the 67,108,864 allowed here. An 8192 × 8192 image just fits.
        if (width * height > MaximumImagePixels)
            throw new ArgumentException($"a {width}×{height} image is too large ({width * height:N0} pixels, at most {MaximumImagePixels:N0}): choose a smaller --cell-size");
    }

    /// <summary>Where a grid-local position lands in the image of a map <paramref name="cellCountZ"/> rows high; north is up.</summary>
    public static SKPoint ImagePoint(Vector3 world, int cellCountZ, int cellSize)
    {
        // Uses the same cell size to scale ratio as Render, so points computed elsewhere with this
        // method match the drawn picture.
        Vector2 p = HexMapTopDown.ToPicture(world, cellCountZ, cellSize / HexMetrics.innerDiameter);
        return new(p.X, p.Y);
    }

    /// <summary>Terrain by type, lighter on higher ground; water over it by depth.</summary>
    public static SKColor CellColor(HexCell cell) => Sk(HexMapTopDown.CellColor(cell));

    private static SKColor Shade(SKColor color, float factor) => Sk(HexMapTopDown.Shade(new Color32(color.Red, color.Green, color.Blue), factor));

    private static void WriteAtomically(SKBitmap bitmap, string path)
    {
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("the image could not be encoded as PNG");
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        // Placed in the target's folder so that the final move is a rename within one volume and
        // not a copy. The GUID keeps parallel runs for the same target from sharing a file.
        string temporary = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                data.SaveTo(stream);
                // Forces the data to disk before the rename, so that the target name is not given
                // to a file whose content is still in a cache.
                stream.Flush(true);
            }
            // The stream is closed by now, which Windows requires for moving the file. An existing
            // image is replaced only at this point.
            File.Move(temporary, fullPath, true);
        }
        catch
        {
            // Removes the partial file on failure and passes the original exception on with its
            // stack trace.
            if (File.Exists(temporary)) File.Delete(temporary);
            throw;
        }
    }
}
