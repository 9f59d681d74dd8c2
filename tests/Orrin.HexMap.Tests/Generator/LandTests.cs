namespace Orrin.HexMap.Tests.Generator;

public class LandTests : GeneratorTest
{
    /// <summary>Only land raising and sinking change the cells: no erosion, no rivers.</summary>
    private static HexMapGenerator LandOnly(HexGrid grid, int seed)
    {
        var generator = CreateGenerator(grid, seed);
        generator.erosionPercentage = 0;
        generator.riverPercentage = 0;
        return generator;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RaisingStopsTheMomentTheBudgetReachesZeroInsideAPatch(int seed)
    {
        var grid = CreateGrid();
        var generator = LandOnly(grid, seed);
        generator.waterLevel = 1;          // one raise makes a cell land
        generator.landPercentage = 5;      // 300 cells: a budget of 15
        generator.chunkSizeMin = 20;       // every patch is larger than the budget
        generator.sinkProbability = 0f;

        generator.GenerateMap(20, 15, false);

        Assert.Equal(15, generator.LandCells);
        // The first patch stopped after its fifteenth cell: nothing else was raised.
        Assert.Equal(15, Cells(grid).Count(c => c.Elevation != 0));
        Assert.Equal(15, Cells(grid).Count(c => !c.IsUnderwater));
        Assert.Empty(Warnings());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void SinkingGivesBudgetBackForEveryCellItDrowns(int seed)
    {
        var grid = CreateGrid();
        var generator = LandOnly(grid, seed);
        generator.sinkProbability = 0.4f;
        generator.landPercentage = 40;

        generator.GenerateMap(40, 30, false);

        // Sinks ran (only they go below zero), yet the land equals the whole budget.
        Assert.Contains(Cells(grid), c => c.Elevation < 0);
        Assert.Equal(480, generator.LandCells);
        Assert.Equal(480, Cells(grid).Count(c => !c.IsUnderwater));
        Assert.All(Cells(grid), c => Assert.InRange(c.Elevation, generator.elevationMinimum, generator.elevationMaximum));
    }

    [Fact]
    public void ABudgetThatCannotBeSpentIsReportedAndTakenOffTheLand()
    {
        var grid = CreateGrid();
        var generator = LandOnly(grid, 5);
        // One centre cell for every patch, and patches too small to cover the map: once the
        // centre is at the maximum, no patch raises anything.
        generator.landPercentage = 95;
        generator.chunkSizeMin = 20;
        generator.chunkSizeMax = 22;
        generator.sinkProbability = 0f;

        generator.GenerateMap(10, 10, false);

        int land = Cells(grid).Count(c => !c.IsUnderwater);
        Assert.Equal(land, generator.LandCells);
        Assert.Equal(new[] { "Failed to use up " + (95 - land) + " land budget." }, Warnings());
        Assert.Equal(generator.elevationMaximum, grid.GetCell(5, 5).Elevation);
    }
}
