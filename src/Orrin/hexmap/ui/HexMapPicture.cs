using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Paints a grid from above into texels (rows bottom-up, as textures hold them): cells by
/// <see cref="HexMapTopDown.CellColor"/>, then roads, rivers and walls. With
/// <c>hideUnexplored</c> a cell the player has not explored shows nothing of itself.
/// </summary>
public static class HexMapPicture
{
    /// <summary>Paints the whole picture; <paramref name="scale"/> is pixels a map unit.</summary>
    public static void Paint(HexGrid grid, Color32[] texels, int width, int height, float scale, bool hideUnexplored)
    {
        if (texels.Length < width * height) throw new ArgumentException("The texel buffer is smaller than the picture.", nameof(texels));
        Array.Fill(texels, HexMapTopDown.BackgroundColor, 0, width * height);
        var canvas = new Target(texels, width, height);
        int cellCountZ = grid.cellCountZ;
        float outer = HexMetrics.outerRadius * scale, inner = HexMetrics.innerRadius * scale;
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            bool hidden = hideUnexplored && !cell.IsExplored;
            Vector2 c = HexMapTopDown.ToPicture(CenterOf(grid, i), cellCountZ, scale);
            FillHexagon(canvas, c, outer, inner, hidden ? HexMapTopDown.UnexploredColor : HexMapTopDown.CellColor(cell));
        }

        float roadHalf = MathF.Max(1.25f * scale, 0.6f), riverHalf = MathF.Max(1.5f * scale, 0.7f), wallHalf = MathF.Max(1f * scale, 0.5f);
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            if (hideUnexplored && !cell.IsExplored) continue;
            Vector3 center = CenterOf(grid, i);
            Vector2 c = HexMapTopDown.ToPicture(center, cellCountZ, scale);
            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                Vector3 first = center + HexMetrics.GetFirstCorner(d), second = center + HexMetrics.GetSecondCorner(d);
                Vector2 edge = HexMapTopDown.ToPicture((first + second) * 0.5f, cellCountZ, scale);
                if (cell.HasRoadThroughEdge(d)) FillSegment(canvas, c, edge, roadHalf, HexMapTopDown.RoadColor);
                if (cell.HasRiverThroughEdge(d)) FillSegment(canvas, c, edge, riverHalf, HexMapTopDown.RiverColor);
                HexCell? neighbor = cell.GetNeighbor(d);
                // A wall stands on the edge between a walled and an open cell, both dry.
                if (cell.Walled && neighbor is not null && !neighbor.Walled && !cell.IsUnderwater && !neighbor.IsUnderwater)
                    FillSegment(canvas, HexMapTopDown.ToPicture(first, cellCountZ, scale), HexMapTopDown.ToPicture(second, cellCountZ, scale), wallHalf, HexMapTopDown.WallColor);
            }
        }
    }

    /// <summary>A cell's centre on the flat map, from its place in the rows (columns of a wrapping map may be shifted in the scene).</summary>
    public static Vector3 CenterOf(HexGrid grid, int cellIndex)
    {
        int x = cellIndex % grid.cellCountX, z = cellIndex / grid.cellCountX;
        return new Vector3((x + z * 0.5f - z / 2) * HexMetrics.innerDiameter, 0f, z * HexMetrics.outerRadius * 1.5f);
    }

    private readonly struct Target(Color32[] texels, int width, int height)
    {
        public readonly Color32[] Texels = texels;
        public readonly int Width = width, Height = height;

        // Picture rows run down, texture rows up.
        public void Set(int x, int y, Color32 color) => Texels[(Height - 1 - y) * Width + x] = color;
    }

    // A pointy-top hexagon: every pixel whose centre lies inside it.
    private static void FillHexagon(in Target t, Vector2 c, float outer, float inner, Color32 color)
    {
        int yMin = Math.Max(0, (int)MathF.Ceiling(c.Y - outer - 0.5f)), yMax = Math.Min(t.Height - 1, (int)MathF.Floor(c.Y + outer - 0.5f));
        float halfOuter = outer * 0.5f;
        for (int y = yMin; y <= yMax; y++)
        {
            float dy = MathF.Abs(y + 0.5f - c.Y);
            float half = dy <= halfOuter ? inner : inner * (outer - dy) / halfOuter;
            int xMin = Math.Max(0, (int)MathF.Ceiling(c.X - half - 0.5f)), xMax = Math.Min(t.Width - 1, (int)MathF.Floor(c.X + half - 0.5f));
            for (int x = xMin; x <= xMax; x++) t.Set(x, y, color);
        }
    }

    // A line with round ends: every pixel whose centre lies within half a width of the segment.
    private static void FillSegment(in Target t, Vector2 a, Vector2 b, float half, Color32 color)
    {
        int xMin = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half)), xMax = Math.Min(t.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half));
        int yMin = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half)), yMax = Math.Min(t.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half));
        Vector2 ab = b - a;
        float lengthSquared = MathF.Max(ab.LengthSquared(), 1e-6f);
        float halfSquared = half * half;
        for (int y = yMin; y <= yMax; y++)
        for (int x = xMin; x <= xMax; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float along = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
            if (Vector2.DistanceSquared(p, a + ab * along) <= halfSquared) t.Set(x, y, color);
        }
    }
}
