namespace Orrin.HexMap.Tests.Generator;

public class RiverTests : GeneratorTest
{
    private readonly HexGrid grid;
    private readonly HexMapGenerator generator;

    public RiverTests()
    {
        grid = CreateGrid(10, 10);
        generator = CreateGenerator(grid);
        generator.extraLakeProbability = 0f;
        // A plateau at 6, with the test's shapes cut into it.
        foreach (var cell in Cells(grid)) cell.Elevation = 6;
    }

    private HexCell At(int x, int z) => grid.GetCell(x, z);

    [Fact]
    public void ARiverThatCannotLeaveItsOriginHasLengthZeroAndChangesNothing()
    {
        HexCell origin = At(4, 4);
        origin.Elevation = 5;

        Assert.Equal(0, generator.CreateRiver(origin));
        Assert.All(Cells(grid), c => Assert.False(c.HasRiver));
        Assert.Equal(0, origin.WaterLevel);
        Assert.Equal(5, origin.Elevation);
    }

    [Fact]
    public void ARiverReachingAnotherRiverJoinsIt()
    {
        HexCell origin = At(4, 4);
        HexCell joined = origin.GetNeighbor(HexDirection.E)!;
        HexCell below = joined.GetNeighbor(HexDirection.E)!;
        origin.Elevation = 5;
        joined.Elevation = 4;
        below.Elevation = 3;
        joined.SetOutgoingRiver(HexDirection.E);

        Assert.Equal(1, generator.CreateRiver(origin));
        Assert.True(origin.HasOutgoingRiver);
        Assert.Equal(HexDirection.E, origin.OutgoingRiver);
        Assert.Equal(HexDirection.W, joined.IncomingRiver);
        Assert.Equal(HexDirection.E, joined.OutgoingRiver);
        Assert.False(below.HasOutgoingRiver);
    }

    [Theory]
    // Origin 5 above a hollow at 4: the lake fills to the origin, the lowest neighbour.
    [InlineData(5, 4, 5, 4)]
    // A level step into a flat hollow: the lake's floor drops one below its neighbours.
    [InlineData(4, 4, 4, 3)]
    public void AStuckRiverEndsInALakeAtTheLowestNeighboursLevel(int originElevation, int hollowElevation, int lakeLevel, int lakeFloor)
    {
        HexCell origin = At(4, 4);
        HexCell hollow = origin.GetNeighbor(HexDirection.SE)!;
        origin.Elevation = originElevation;
        hollow.Elevation = hollowElevation;

        Assert.Equal(2, generator.CreateRiver(origin));
        Assert.Equal(HexDirection.SE, origin.OutgoingRiver);
        Assert.True(hollow.HasIncomingRiver);
        Assert.False(hollow.HasOutgoingRiver);
        Assert.Equal(lakeLevel, hollow.WaterLevel);
        Assert.Equal(lakeFloor, hollow.Elevation);
        Assert.True(hollow.IsUnderwater);
    }

    [Fact]
    public void ARiverRunsDownhillUntilItReachesWater()
    {
        // A valley falling east from the origin into a bay of the sea, the only way down.
        HexCell origin = At(2, 5);
        origin.Elevation = 5;
        HexCell cell = origin;
        for (int step = 1; step <= 4; step++)
        {
            cell = cell.GetNeighbor(HexDirection.E)!;
            cell.Elevation = 5 - step;
        }
        foreach (var sea in Cells(grid).Where(c => c.Index % 10 >= 8 || c == At(7, 5)))
        {
            sea.Elevation = 0;
            sea.WaterLevel = 2;
        }

        int length = generator.CreateRiver(origin);

        // Four cells of valley, then the first cell of the sea.
        Assert.Equal(6, length);
        cell = origin;
        for (int step = 0; step < 5; step++)
        {
            Assert.Equal(HexDirection.E, cell.OutgoingRiver);
            cell = cell.GetNeighbor(HexDirection.E)!;
        }
        Assert.True(cell.IsUnderwater);
        Assert.True(cell.HasIncomingRiver);
    }

    [Fact]
    public void AMapWhoseLandCannotFeedItsRiverBudgetWarnsOnce()
    {
        var generator2 = CreateGenerator(grid, seed: 8);
        generator2.riverPercentage = 20;
        generator2.landPercentage = 60;
        generator2.startingMoisture = 0f;
        generator2.evaporationFactor = 0f; // the sea gives the land no rain: no springs anywhere
        generator2.GenerateMap(20, 15, false);

        Assert.DoesNotContain(Cells(grid), c => c.HasRiver);
        Assert.Equal(new[] { "Failed to use up river budget." }, Warnings());
    }
}
