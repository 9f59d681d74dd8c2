/*
 * Divides the map into one to four rectangles in which land patches may start, and draws random
 * cells from them. CreateRegions rebuilds the list from the grid size, the map borders and the
 * region count, leaving regionBorder cells free on each side of a dividing line. GetRandomCell
 * then picks a start cell within one rectangle. Only the start is confined; the rectangles
 * themselves do not stop a patch from growing across their edges.
 */
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapGenerator
{
    private readonly List<MapRegion> regions = new();

    /// <summary>
    /// A live view of the list, so the next CreateRegions call changes what a holder of it sees.
    /// </summary>
    internal IReadOnlyList<MapRegion> Regions => regions;

    private void CreateRegions()
    {
        regions.Clear();
        HexGrid g = grid!;
        int width = g.cellCountX, height = g.cellCountZ;
        // A wrapping map needs a gap at the seam only between regions, never for a single one.
        int borderX = g.wrapping ? regionBorder : mapBorderX;
        // MapRegion is a value type: Add stores a copy, so the cases below reuse this variable and
        // change only the bounds that differ.
        MapRegion region;
        switch (regionCount)
        {
            // Handles a count of one and any count without its own case.
            default:
                if (g.wrapping) borderX = 0;
                region.xMin = borderX;
                region.xMax = width - borderX;
                region.zMin = mapBorderZ;
                region.zMax = height - mapBorderZ;
                regions.Add(region);
                break;
            case 2:
                // Even odds between a left and right pair and a pair split along z. With width 80
                // and both borders 5, the first gives x bounds 5 to 35 and 45 to 75.
                if (EngineRandom.Value < 0.5f)
                {
                    region.xMin = borderX;
                    region.xMax = width / 2 - regionBorder;
                    region.zMin = mapBorderZ;
                    region.zMax = height - mapBorderZ;
                    regions.Add(region);
                    region.xMin = width / 2 + regionBorder;
                    region.xMax = width - borderX;
                    regions.Add(region);
                }
                else
                {
                    // Both regions span the full width here, so a wrapping map has no seam between
                    // regions to keep clear.
                    if (g.wrapping) borderX = 0;
                    region.xMin = borderX;
                    region.xMax = width - borderX;
                    region.zMin = mapBorderZ;
                    region.zMax = height / 2 - regionBorder;
                    regions.Add(region);
                    region.zMin = height / 2 + regionBorder;
                    region.zMax = height - mapBorderZ;
                    regions.Add(region);
                }
                break;
            case 3:
                region.xMin = borderX;
                region.xMax = width / 3 - regionBorder;
                region.zMin = mapBorderZ;
                region.zMax = height - mapBorderZ;
                regions.Add(region);
                region.xMin = width / 3 + regionBorder;
                // Multiplying before dividing loses less to integer rounding: for width 80 this
                // gives 53, while twice 80 / 3 gives 52.
                region.xMax = width * 2 / 3 - regionBorder;
                regions.Add(region);
                region.xMin = width * 2 / 3 + regionBorder;
                region.xMax = width - borderX;
                regions.Add(region);
                break;
            case 4:
                region.xMin = borderX;
                region.xMax = width / 2 - regionBorder;
                region.zMin = mapBorderZ;
                region.zMax = height / 2 - regionBorder;
                regions.Add(region);
                region.xMin = width / 2 + regionBorder;
                region.xMax = width - borderX;
                regions.Add(region);
                // The quadrants are added in a circuit, so from here each step changes only one
                // axis: z now, x for the last.
                region.zMin = height / 2 + regionBorder;
                region.zMax = height - mapBorderZ;
                regions.Add(region);
                region.xMin = borderX;
                region.xMax = width / 2 - regionBorder;
                regions.Add(region);
                break;
        }
    }

    /// <summary>
    /// A random cell of the region. Borders too wide for a small map leave a region empty or
    /// reaching past the map; the draw stays the same, the cell is kept on the map.
    /// </summary>
    private HexCell GetRandomCell(MapRegion region)
    {
        HexGrid g = grid!;
        int x = EngineRandom.Range(region.xMin, region.xMax);
        int z = EngineRandom.Range(region.zMin, region.zMax);
        // Clamping keeps the index valid: on a map 20 cells wide, a draw of 22 becomes 19 and one
        // of -2 becomes 0.
        return g.GetCell(Math.Clamp(x, 0, g.cellCountX - 1), Math.Clamp(z, 0, g.cellCountZ - 1));
    }
}
