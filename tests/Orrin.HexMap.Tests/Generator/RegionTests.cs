/*
 * Checks how the generator divides a map into regions, and that land can cross the seam of a
 * wrapping map. The first two tests turn generator.Regions into text after GenerateMap, so the
 * order of the regions counts too; xMax and zMax are exclusive ends. The last test looks at the
 * generated land itself.
 */
namespace Orrin.HexMap.Tests.Generator;

public class RegionTests : GeneratorTest
{
    /// <summary>
    /// Three regions split 60 columns at 20 and 40, and each side of a split gives up 2: 4 to 18,
    /// 22 to 38, 42 to 56. Wrapping puts the region border in place of the map border at the outer
    /// ends, giving 2 and 58, while a single region keeps all 60 columns.
    /// </summary>
    [Theory]
    // count, wrapping, expected regions as xMin,xMax,zMin,zMax (map 60 × 40, borders X 4, Z 3, region 2)
    [InlineData(1, false, "4,56,3,37")]
    [InlineData(1, true, "0,60,3,37")]
    [InlineData(3, false, "4,18,3,37 22,38,3,37 42,56,3,37")]
    [InlineData(3, true, "2,18,3,37 22,38,3,37 42,58,3,37")]
    [InlineData(4, false, "4,28,3,18 32,56,3,18 32,56,22,37 4,28,22,37")]
    [InlineData(4, true, "2,28,3,18 32,58,3,18 32,58,22,37 2,28,22,37")]
    public void RegionsFollowTheBordersAndASingleRegionSpansAWrappingMap(int count, bool wrapping, string expected)
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid);
        generator.regionCount = count;
        generator.mapBorderX = 4;
        generator.mapBorderZ = 3;
        generator.regionBorder = 2;
        generator.GenerateMap(60, 40, wrapping);
        Assert.Equal(expected, string.Join(" ", generator.Regions.Select(r => $"{r.xMin},{r.xMax},{r.zMin},{r.zMax}")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoRegionsSplitEitherWayAndNorthSouthHalvesSpanAWrappingMap(bool wrapping)
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid);
        generator.regionCount = 2;
        generator.mapBorderX = 4;
        generator.mapBorderZ = 3;
        generator.regionBorder = 2;
        var seen = new HashSet<string>();
        // The seed decides which way the map is split, so several are tried until both layouts
        // turn up. The set keeps each layout once, and the comparison fails if one is missing or a
        // third appears.
        for (int seed = 0; seed < 12; seed++)
        {
            generator.seed = seed;
            generator.GenerateMap(60, 40, wrapping);
            seen.Add(string.Join(" ", generator.Regions.Select(r => $"{r.xMin},{r.xMax},{r.zMin},{r.zMax}")));
        }
        var expected = wrapping
            ? new[] { "2,28,3,37 32,58,3,37", "0,60,3,18 0,60,22,37" }
            : new[] { "4,28,3,37 32,56,3,37", "4,56,3,18 4,56,22,37" };
        Assert.Equal(expected.OrderBy(s => s), seen.OrderBy(s => s));
    }

    [Fact]
    public void OnAWrappingMapOneRegionGrowsLandAcrossTheSeam()
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid, seed: 3);
        generator.mapBorderX = 10;
        generator.landPercentage = 30;
        generator.GenerateMap(40, 30, true);
        // Land in the westmost and the eastmost column, which a 10-cell border would keep free
        // of patch centres on a map that does not wrap.
        Assert.Contains(Enumerable.Range(0, 30), z => !grid.GetCell(0, z).IsUnderwater);
        // Columns 39 and 0 touch across the seam; the land found in them may lie in different
        // rows.
        Assert.Contains(Enumerable.Range(0, 30), z => !grid.GetCell(39, z).IsUnderwater);
    }
}
