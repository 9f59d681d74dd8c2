/*
 * Checks that units loaded from a map file are cloned within the engine of their grid, even after
 * a second engine's grid has replaced the static HexUnit.unitPrefab.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Model;

public class UnitTemplateTests : HexMapTest
{
    [Fact]
    public void UnitsAreClonedFromATemplateOfTheGridsOwnEngine()
    {
        HexGrid grid = CreateGrid();
        HexCell cell = grid.GetCell(5, 5);
        AddUnit(grid, cell);
        string path = Path.Combine(TempRoot, "one-unit.map");
        HexMapFile.Save(grid, path);

        // Another engine's grid takes over the shared template field.
        var other = Orrin.Engine.Engine.CreateHeadless();
        try
        {
            other.MakeCurrent();
            CreateGrid();
            Assert.NotSame(Engine, HexUnit.unitPrefab!.Engine);

            Engine.MakeCurrent();
            Assert.Same(Engine, grid.UnitTemplate.Engine);
            Assert.True(HexMapFile.Load(grid, path));
            Assert.Same(Engine, grid.GetUnit(0)!.Engine);
        }
        finally
        {
            // Runs even after a failed assertion, so that the test's own engine is current again
            // for whatever follows.
            other.Shutdown();
            Engine.MakeCurrent();
        }
    }
}
