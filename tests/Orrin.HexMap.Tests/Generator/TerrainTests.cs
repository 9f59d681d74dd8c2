namespace Orrin.HexMap.Tests.Generator;

public class TerrainTests : GeneratorTest
{
    private readonly HexGrid grid;
    private readonly HexMapGenerator generator;

    public TerrainTests()
    {
        grid = CreateGrid(10, 10);
        generator = CreateGenerator(grid);
        generator.temperatureJitter = 0f;
        // Sea level 3 everywhere, the land at 4: low enough for every biome.
        foreach (var cell in Cells(grid))
        {
            cell.WaterLevel = 3;
            cell.Elevation = 4;
        }
    }

    /// <summary>One temperature everywhere before the height correction (no latitude, no noise).</summary>
    private void Temperature(float value)
    {
        generator.lowTemperature = value;
        generator.highTemperature = value;
    }

    [Theory]
    // temperature, moisture, river, expected terrain, plant. At elevation 4 the height keeps 5/6 of
    // the temperature: 1 → 0.83 (band 3), 0.3 → 0.25 (band 1), 0.1 → 0.083 (band 0).
    [InlineData(1f, 0.05f, false, 0, 0)]
    [InlineData(1f, 0.2f, false, 1, 1)]
    [InlineData(1f, 0.9f, false, 1, 3)]
    [InlineData(1f, 0.9f, true, 1, 3)]
    [InlineData(1f, 0.5f, true, 1, 3)]
    [InlineData(0.3f, 0.5f, false, 2, 1)]
    [InlineData(0.1f, 0.5f, false, 4, 0)]
    [InlineData(0.1f, 0.5f, true, 4, 0)]
    [InlineData(1f, 0.05f, true, 0, 1)]
    public void LandTakesItsBiomeAndRiversAddPlants(float temperature, float moisture, bool river, int terrain, int plant)
    {
        Temperature(temperature);
        HexCell cell = grid.GetCell(4, 4);
        if (river)
        {
            cell.GetNeighbor(HexDirection.E)!.Elevation = 3;
            cell.SetOutgoingRiver(HexDirection.E);
        }
        generator.UseUniformClimate(moisture);
        generator.SetTerrainType();
        Assert.Equal((terrain, plant), (cell.TerrainTypeIndex, cell.PlantLevel));
    }

    [Theory]
    // At the maximum the height leaves 1/6 of the temperature: 1 → 0.17 (band 1, biome (2, 1)).
    [InlineData(0.5f, false, 4, 0)]
    [InlineData(0.5f, true, 4, 0)]
    // Dry: the biome's terrain 0 wins, raised to 3 on high land, plants from rivers only.
    [InlineData(0.05f, false, 3, 0)]
    [InlineData(0.05f, true, 3, 1)]
    public void TheHighestCellsAreSnowUnlessTheBiomeIsDry(float moisture, bool river, int terrain, int plant)
    {
        Temperature(1f);
        HexCell peak = grid.GetCell(4, 4);
        peak.Elevation = generator.elevationMaximum;
        HexCell high = grid.GetCell(1, 7);
        high.Elevation = 6; // the high-land line: 8 - (8 - 3) / 2
        HexCell below = grid.GetCell(7, 1);
        below.Elevation = 5;
        if (river)
        {
            peak.GetNeighbor(HexDirection.E)!.Elevation = 7;
            peak.SetOutgoingRiver(HexDirection.E);
        }
        generator.UseUniformClimate(moisture);
        generator.SetTerrainType();

        Assert.Equal((terrain, plant), (peak.TerrainTypeIndex, peak.PlantLevel));
        if (moisture < 0.12f)
        {
            Assert.Equal(3, high.TerrainTypeIndex);
            Assert.Equal(0, below.TerrainTypeIndex);
        }
    }

    [Theory]
    // elevation, cold, expected terrain: deep cells go by the sign of their elevation at any
    // temperature; lake cells above the sea by temperature.
    [InlineData(1, true, 2)]
    [InlineData(1, false, 2)]
    [InlineData(0, true, 2)]
    [InlineData(-1, true, 3)]
    [InlineData(-2, false, 3)]
    public void SubmergedCellsTakeTheirTerrainFromDepth(int elevation, bool cold, int terrain)
    {
        Temperature(cold ? 0f : 1f);
        HexCell cell = grid.GetCell(4, 4);
        cell.Elevation = elevation;
        cell.PlantLevel = 2;
        generator.UseUniformClimate(1f);
        generator.SetTerrainType();
        Assert.Equal(terrain, cell.TerrainTypeIndex);
        Assert.Equal(2, cell.PlantLevel);
    }

    [Theory]
    // Shore cells one below the sea: how many neighbours stand at the surface (slopes) or above it
    // (cliffs) decides; a shore facing mostly land, or none, falls back to the temperature.
    [InlineData(0, 0, true, 2)]
    [InlineData(0, 0, false, 1)]
    [InlineData(2, 0, false, 0)]
    [InlineData(1, 2, false, 3)]
    [InlineData(4, 0, false, 1)]
    [InlineData(2, 2, true, 2)]
    public void ShoreCellsLookAtTheirNeighbours(int slopes, int cliffs, bool cold, int terrain)
    {
        Temperature(cold ? 0f : 1f);
        foreach (var c in Cells(grid)) c.Elevation = 0;
        HexCell cell = grid.GetCell(4, 4);
        cell.Elevation = 2;
        for (int d = 0; d < slopes + cliffs; d++)
            cell.GetNeighbor((HexDirection)d)!.Elevation = d < slopes ? 3 : 5;
        generator.UseUniformClimate(1f);
        generator.SetTerrainType();
        Assert.Equal(terrain, cell.TerrainTypeIndex);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void LakeCellsAboveTheSeaGoByTemperature(bool cold, int terrain)
    {
        Temperature(cold ? 0f : 1f);
        HexCell cell = grid.GetCell(4, 4);
        cell.Elevation = 4;
        cell.WaterLevel = 5;
        generator.UseUniformClimate(1f);
        generator.SetTerrainType();
        Assert.Equal(terrain, cell.TerrainTypeIndex);
    }
}
