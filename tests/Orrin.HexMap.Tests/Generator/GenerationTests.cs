/*
 * Checks map generation as a whole: a fixed seed repeats a map exactly, the shared random state is
 * put back, unsupported sizes change nothing and tiny maps still finish. Each test gets its grid
 * and generator from the base class helpers, then compares saved bytes, EngineRandom.State or cell
 * values around calls to GenerateMap.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Generator;

public class GenerationTests : GeneratorTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFixedSeedGivesTheSameMapAndLeavesTheRandomSequenceUndisturbed(bool wrapping)
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid, seed: 90210);
        generator.regionCount = 2;

        // Puts the shared sequence in a known state; if generation did not restore it, other users
        // of EngineRandom would get different numbers.
        EngineRandom.InitState(77);
        RandomState before = EngineRandom.State;
        generator.GenerateMap(40, 30, wrapping);
        Assert.Equal(before, EngineRandom.State);
        byte[] first = MapBytes(grid);

        generator.GenerateMap(40, 30, wrapping);
        Assert.Equal(first, MapBytes(grid));
        Assert.Equal(before, EngineRandom.State);

        // A generated map has land, sea and rivers, and every terrain index in range.
        var cells = Cells(grid).ToList();
        Assert.Contains(cells, c => c.IsUnderwater);
        Assert.Contains(cells, c => !c.IsUnderwater);
        Assert.Contains(cells, c => c.HasRiver);
        Assert.All(cells, c => Assert.InRange(c.TerrainTypeIndex, 0, 4));
        // Search phases must be back at zero, so that no marks left by generating can disturb a
        // later search.
        Assert.All(cells, c => Assert.Equal(0, c.SearchPhase));

        generator.seed = 90211;
        generator.GenerateMap(40, 30, wrapping);
        Assert.NotEqual(first, MapBytes(grid));
    }

    [Fact]
    public void AFreshSeedIsRecordedSoTheMapCanBeRegenerated()
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid);
        generator.useFixedSeed = false;
        RandomState before = EngineRandom.State;
        generator.GenerateMap(20, 15, false);
        Assert.Equal(before, EngineRandom.State);
        Assert.InRange(generator.seed, 0, int.MaxValue);
        byte[] map = MapBytes(grid);

        // The seed field still holds the value chosen by the first run, so fixing it now must
        // repeat that map.
        generator.useFixedSeed = true;
        generator.GenerateMap(20, 15, false);
        Assert.Equal(map, MapBytes(grid));
    }

    [Fact]
    public void AnUnsupportedSizeKeepsThePreviousMapUntouched()
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid);
        generator.GenerateMap(20, 15, false);
        byte[] map = MapBytes(grid);
        RandomState before = EngineRandom.State;

        // One unsupported width and one unsupported height; each call logs an error, which gives
        // the two counted below.
        generator.GenerateMap(22, 15, false);
        generator.GenerateMap(40, 0, false);

        Assert.Equal(map, MapBytes(grid));
        Assert.Equal(before, EngineRandom.State);
        lock (Log) Assert.Equal(2, Log.Count(l => l.Kind == LogKind.Error && l.Message == "Unsupported map size."));
    }

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(10, 10, false)]
    public void MapsSmallerThanTheirBordersStillGenerate(int x, int z, bool wrapping)
    {
        var grid = CreateGrid();
        var generator = CreateGenerator(grid);
        // Four regions leave little or no room inside the borders, yet the grid must still get all
        // its cells, 25 for 5 × 5.
        generator.regionCount = 4;
        generator.GenerateMap(x, z, wrapping);
        Assert.Equal(x * z, grid.CellCount);
        Assert.All(Cells(grid), c => Assert.Equal(0, c.SearchPhase));
    }
}
