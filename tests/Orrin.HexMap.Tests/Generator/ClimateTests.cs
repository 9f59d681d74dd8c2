namespace Orrin.HexMap.Tests.Generator;

/// <summary>
/// The forty climate cycles on small maps of known land and water: the generator's clouds and
/// moisture match the rules worked through independently here, and wind, water and slopes move
/// the moisture the way they should.
/// </summary>
public sealed class ClimateTests : GeneratorTest
{
    private const int Size = 10;
    private readonly HexGrid grid;
    private readonly HexMapGenerator generator;

    public ClimateTests()
    {
        grid = CreateGrid(Size, Size);
        generator = CreateGenerator(grid);
        Settle(); // the generator's own start makes its map first; the tests then shape it
    }

    /// <summary>Land at <paramref name="elevation"/> everywhere, sea level 3, water where asked.</summary>
    private void Shape(Func<HexCell, int> elevation)
    {
        foreach (var cell in Cells(grid))
        {
            cell.WaterLevel = 3;
            cell.Elevation = elevation(cell);
        }
    }

    private float Moisture(int x, int z) => generator.ClimateOf(grid.GetCell(x, z).Index).Moisture;

    [Theory]
    [InlineData(HexDirection.NW, 4f)]
    [InlineData(HexDirection.E, 1f)]
    [InlineData(HexDirection.SW, 10f)]
    public void CloudsAndMoistureFollowTheRulesCycleByCycle(HexDirection wind, float strength)
    {
        // A lake in the west, a ridge rising to the east, a peak in it: evaporation, rain, the
        // cloud ceiling of high land, runoff and seepage all take part.
        Shape(c =>
        {
            var (x, z) = (c.coordinates.X + c.coordinates.Z / 2, c.coordinates.Z);
            if (x < 3) return 1;
            if (x == 6 && z == 5) return 8;
            return 3 + Math.Min(x / 2, 4);
        });
        generator.windDirection = wind;
        generator.windStrength = strength;

        generator.CreateClimateOfCurrentCells();

        var expected = Expected(wind, strength);
        for (int i = 0; i < grid.CellCount; i++)
        {
            var (clouds, moisture) = generator.ClimateOf(i);
            Assert.True(Math.Abs(expected[i].Clouds - clouds) < 1e-5f && Math.Abs(expected[i].Moisture - moisture) < 1e-5f,
                $"cell {i}: expected clouds {expected[i].Clouds}, moisture {expected[i].Moisture}; got {clouds}, {moisture}");
        }
    }

    /// <summary>The climate rules, one cycle after another, straight from their description.</summary>
    private (float Clouds, float Moisture)[] Expected(HexDirection wind, float strength)
    {
        int n = grid.CellCount;
        var now = new (float Clouds, float Moisture)[n];
        for (int i = 0; i < n; i++) now[i] = (0f, generator.startingMoisture);
        for (int cycle = 0; cycle < 40; cycle++)
        {
            var next = new (float Clouds, float Moisture)[n];
            for (int i = 0; i < n; i++)
            {
                HexCell cell = grid.GetCell(i);
                var (clouds, moisture) = now[i];
                if (cell.IsUnderwater) { moisture = 1f; clouds += generator.evaporationFactor; }
                else { float e = moisture * generator.evaporationFactor; moisture -= e; clouds += e; }
                float rain = clouds * generator.precipitationFactor;
                clouds -= rain;
                moisture += rain;
                float ceiling = 1f - cell.ViewElevation / (generator.elevationMaximum + 1f);
                if (clouds > ceiling) { moisture += clouds - ceiling; clouds = ceiling; }
                float dispersal = clouds / (5f + strength);
                float runoff = moisture * generator.runoffFactor / 6f, seepage = moisture * generator.seepageFactor / 6f;
                for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
                {
                    if (cell.GetNeighbor(d) is not { } neighbor) continue;
                    int j = neighbor.Index;
                    next[j].Clouds += d == wind.Opposite() ? dispersal * strength : dispersal;
                    if (neighbor.ViewElevation < cell.ViewElevation) { moisture -= runoff; next[j].Moisture += runoff; }
                    else if (neighbor.ViewElevation == cell.ViewElevation) { moisture -= seepage; next[j].Moisture += seepage; }
                }
                next[i].Moisture = Math.Min(1f, next[i].Moisture + moisture);
            }
            now = next;
        }
        return now;
    }

    [Theory]
    [InlineData(HexDirection.W, 8, 1)]   // wind from the west carries the lake's clouds east
    [InlineData(HexDirection.E, 1, 8)]
    public void ALakesMoistureIsCarriedDownwind(HexDirection wind, int downwindX, int upwindX)
    {
        // Flat land with a lake of two cells in the middle of row 5.
        Shape(c => c.coordinates.Z == 5 && c.coordinates.X + 2 is 4 or 5 ? 1 : 4);
        generator.windDirection = wind;
        generator.windStrength = 6f;

        generator.CreateClimateOfCurrentCells();

        float downwind = Moisture(downwindX, 5), upwind = Moisture(upwindX, 5);
        Assert.True(downwind > upwind * 1.5f, $"downwind {downwind}, upwind {upwind}");
        Assert.True(Moisture(4, 5) > 0.9f && Moisture(5, 5) > 0.9f, $"the lake {Moisture(4, 5)}, {Moisture(5, 5)}");
        // Far from any water, the land dries below its starting moisture.
        Assert.True(Moisture(upwindX, 0) < generator.startingMoisture, $"far upwind {Moisture(upwindX, 0)}");
    }

    [Fact]
    public void WithoutWaterOrSlopesAndNoEvaporationNothingChanges()
    {
        Shape(_ => 4);
        generator.evaporationFactor = 0f;
        generator.seepageFactor = 0f;

        generator.CreateClimateOfCurrentCells();

        Assert.All(Cells(grid), c => Assert.Equal((0f, generator.startingMoisture), generator.ClimateOf(c.Index)));
    }

    [Fact]
    public void MoistureRunsOffAPeakIntoTheLandBelow()
    {
        // No clouds at all: only runoff moves moisture, from the peak to its six lower neighbours.
        Shape(c => c.coordinates.X + c.coordinates.Z / 2 == 5 && c.coordinates.Z == 5 ? 8 : 4);
        generator.evaporationFactor = 0f;
        generator.seepageFactor = 0f;

        generator.CreateClimateOfCurrentCells();

        HexCell peak = grid.GetCell(5, 5);
        float start = generator.startingMoisture, keep = 1f - generator.runoffFactor; // six sixths of runoff a cycle
        Assert.Equal(start * MathF.Pow(keep, 40), generator.ClimateOf(peak.Index).Moisture, 5);
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            Assert.True(generator.ClimateOf(peak.GetNeighbor(d)!.Index).Moisture > start, $"{d} of the peak");
        float total = Cells(grid).Sum(c => generator.ClimateOf(c.Index).Moisture);
        Assert.Equal(start * grid.CellCount, total, 3); // nothing is lost or made
    }
}
