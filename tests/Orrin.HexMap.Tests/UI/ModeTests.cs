/*
 * Checks how the editor's wall, river, road, grid and edit modes act on cells and shader keywords.
 * Each test sets up cells on the map, sets a mode through the editor, applies it with EditCells
 * and reads the cells back; the keyword test reads one material and the global shader state
 * instead.
 */
namespace Orrin.HexMap.Tests.UI;

public class ModeTests : EditorTest
{
    [Theory]
    [InlineData(OptionalToggle.Ignore, true)]
    [InlineData(OptionalToggle.Yes, true)]
    [InlineData(OptionalToggle.No, false)]
    public void WallModeSetsRemovesOrLeavesWalls(OptionalToggle mode, bool walledAfter)
    {
        HexCell cell = Grid.GetCell(5, 5);
        // The cell starts where the mode has something to prove: No and Ignore begin walled, Yes
        // begins bare, so Ignore must keep true and Yes must turn false into true.
        cell.Walled = mode != OptionalToggle.Yes;
        Editor.SetWalledMode((int)mode);
        Editor.EditCells(cell);
        Assert.Equal(walledAfter, cell.Walled);
    }

    [Fact]
    public void RiverAndRoadModeNoRemoveThemAndIgnoreLeavesThem()
    {
        HexCell a = Grid.GetCell(5, 5), b = Grid.GetCell(8, 8);
        a.SetOutgoingRiver(HexDirection.E);
        b.AddRoad(HexDirection.W);

        // No river or road mode has been set yet, so these edits must leave both in place.
        Editor.EditCells(a);
        Editor.EditCells(b);
        Assert.True(a.HasOutgoingRiver && b.HasRoads);

        Editor.SetRiverMode((int)OptionalToggle.No);
        Editor.SetRoadMode((int)OptionalToggle.No);
        Editor.EditCells(a);
        Editor.EditCells(b);
        // A river or road is shared with the cell across the edge, so removal has to clear both
        // ends.
        Assert.False(a.HasRiver || Neighbor(a, HexDirection.E).HasRiver);
        Assert.False(b.HasRoads || Neighbor(b, HexDirection.W).HasRoads);
    }

    [Fact]
    public void GridAndEditModeKeywords()
    {
        var material = new Orrin.Engine.Material(new Orrin.Engine.Shader("Terrain", "#shader vertex\nvoid main(){}\n#shader fragment\nvoid main(){}\n"));
        Editor.terrainMaterial = material;
        Editor.ShowGrid(true);
        Assert.True(material.IsKeywordEnabled(HexMapEditor.GridKeyword));
        Editor.ShowGrid(false);
        Assert.False(material.IsKeywordEnabled(HexMapEditor.GridKeyword));
        Assert.True(Orrin.Engine.ShaderGlobals.IsKeywordEnabled(HexMapEditor.EditModeKeyword));

        Scene.GameUI.SetEditMode(false);
        Editor.SetEditMode(false);
        Assert.False(Orrin.Engine.ShaderGlobals.IsKeywordEnabled(HexMapEditor.EditModeKeyword));
        Assert.False(Editor.Enabled);
        Assert.True(Scene.GameUI.Enabled);
    }
}
