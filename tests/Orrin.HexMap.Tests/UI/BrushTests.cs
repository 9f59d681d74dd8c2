/*
 * Paints through the map editor's own methods and checks the cells afterwards, without any pointer
 * input. Each test sets the values to paint, and where needed the switches that apply them and the
 * brush size, then calls EditCells on a centre cell. The editor keeps these settings between
 * calls, so they must be set before the stroke. The second class repeats the brush check on a map
 * whose east and west edges are joined.
 */
namespace Orrin.HexMap.Tests.UI;

public class BrushTests : EditorTest
{
    /// <summary>
    /// Type 3 works as a marker because the new map holds no cell of that type, so each match comes
    /// from the stroke.
    /// </summary>
    private List<HexCell> Painted() =>
        AllCells.Where(c => c.TerrainTypeIndex == 3).ToList();

    /// <summary>
    /// A full brush covers 1, 7 or 19 cells for sizes 0, 1 and 2. At (0, 7) with size 2, the rows
    /// of 3, 4, 5, 4 and 3 cells shrink to 2, 3, 3, 3 and 2, which gives 13.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 7, 1)]
    [InlineData(1, 10, 7, 7)]
    [InlineData(2, 10, 7, 19)]
    [InlineData(1, 0, 0, 3)]   // the south-west corner: centre, east and north-east neighbours
    [InlineData(1, 19, 14, 4)] // the north-east corner: centre, west and both southern neighbours
    [InlineData(2, 0, 7, 13)]  // the west edge cuts the brush: 19 less the six cells west of the map
    public void TheBrushCoversEveryCellWithinItsSizeAndSkipsCellsOffTheMap(int size, int x, int z, int expectedCount)
    {
        HexCell center = Grid.GetCell(x, z);
        Editor.SetTerrainTypeIndex(3);
        Editor.SetBrushSize(size);
        Editor.EditCells(center);

        var painted = Painted();
        Assert.Equal(expectedCount, painted.Count);
        var within = AllCells
            .Where(c => c.coordinates.DistanceTo(center.coordinates) <= size);
        // The count alone would pass with the wrong cells, so the indices are compared too, sorted
        // because painting order does not matter.
        Assert.Equal(within.Select(c => c.Index).OrderBy(i => i), painted.Select(c => c.Index).OrderBy(i => i));
    }

    [Fact]
    public void SliderValuesAreTruncatedTowardsZero()
    {
        // Rounding down would turn -2.7 into -3 and rounding to nearest would turn 1.9 into 2, so
        // these two values tell truncation from both.
        Editor.SetBrushSize(1.9f);
        Editor.SetElevation(-2.7f);
        Assert.Equal(1, Editor.BrushSize);
        Editor.SetApplyElevation(true);
        Editor.EditCells(Grid.GetCell(5, 5));
        Assert.Equal(-2, Grid.GetCell(5, 5).Elevation);
    }

    [Fact]
    public void WithNothingAppliedPaintingChangesNothing()
    {
        HexCell cell = Grid.GetCell(6, 6);
        // The wall and the road give the stroke something to erase, so a brush that wrote default
        // values would change the bytes.
        cell.Walled = true;
        cell.AddRoad(HexDirection.E);
        byte[] before = MapBytes();
        Editor.SetBrushSize(2);
        Editor.EditCells(cell);
        Assert.Equal(before, MapBytes());
    }

    [Fact]
    public void EveryAppliedValueIsPainted()
    {
        Editor.SetTerrainTypeIndex(2);
        Editor.SetApplyElevation(true); Editor.SetElevation(2);
        Editor.SetApplyWaterLevel(true); Editor.SetWaterLevel(1);
        Editor.SetApplyUrbanLevel(true); Editor.SetUrbanLevel(1);
        Editor.SetApplyFarmLevel(true); Editor.SetFarmLevel(2);
        Editor.SetApplyPlantLevel(true); Editor.SetPlantLevel(3);
        Editor.SetApplySpecialIndex(true); Editor.SetSpecialIndex(1);
        HexCell cell = Grid.GetCell(4, 4);
        Editor.EditCells(cell);
        Assert.Equal((2, 2, 1, 1, 2, 3, 1),
            (cell.TerrainTypeIndex, cell.Elevation, cell.WaterLevel, cell.UrbanLevel, cell.FarmLevel, cell.PlantLevel, cell.SpecialIndex));
    }
}

public class WrappingBrushTests : EditorTest
{
    public WrappingBrushTests() : base(20, 15, wrapping: true) { }

    [Fact]
    public void OnAWrappingMapTheBrushReachesAcrossTheSeam()
    {
        Editor.SetTerrainTypeIndex(4);
        Editor.SetBrushSize(1);
        // Without the seam, a size 1 brush at (0, 6) would lose its three western cells and paint
        // only 4.
        Editor.EditCells(Grid.GetCell(0, 6));
        var painted = AllCells.Where(c => c.TerrainTypeIndex == 4).ToList();
        Assert.Equal(7, painted.Count);
        Assert.Contains(Grid.GetCell(19, 6), painted);
    }
}
