namespace Orrin.HexMap.Tests.Generator;

public class ErosionTests : GeneratorTest
{
    private static int ErodibleCount(HexGrid grid) =>
        Cells(grid).Count(c => Enumerable.Range(0, 6).Any(d =>
            c.GetNeighbor((HexDirection)d) is { } n && n.Elevation <= c.Elevation - 2));

    [Theory]
    [InlineData(50, false)]
    [InlineData(100, false)]
    [InlineData(30, true)]
    public void ErosionLeavesExactlyItsShareOfTheErodibleCells(int percentage, bool wrapping)
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid, seed: 616);
        generator.riverPercentage = 0;
        generator.landPercentage = 40;

        // Erosion draws after the land is made, so the same seed gives the same land to erode.
        generator.erosionPercentage = 0;
        generator.GenerateMap(60, 45, wrapping);
        int initial = ErodibleCount(grid);
        int landBefore = Cells(grid).Sum(c => c.Elevation);

        generator.erosionPercentage = percentage;
        generator.GenerateMap(60, 45, wrapping);

        Assert.True(initial > 100, $"only {initial} erodible cells");
        Assert.Equal((int)((100 - percentage) * initial * 0.01f), ErodibleCount(grid));
        // Erosion moves material downhill; it neither makes nor destroys any.
        Assert.Equal(landBefore, Cells(grid).Sum(c => c.Elevation));
    }
}
