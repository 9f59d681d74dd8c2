/*
 * Drives the editor with injected pointer and key input, then reads rivers, roads, units and
 * terrain from the cells. Drag presses on its first cell, moves one cell per frame and releases,
 * so the editor sees each listed cell as a separate step. A river or road needs its mode switched
 * on first and a step between two neighbours. The second class holds a shift key while clicking,
 * which edits units instead of painting.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.UI;

public class DragTests : EditorTest
{
    /// <summary>
    /// The base class aims the camera at column 20 / 2 = 10 and row 15 / 2 = 7, so this cell lies
    /// in the middle of the screen.
    /// </summary>
    private HexCell Center => Grid.GetCell(10, 7);

    [Fact]
    public void DraggingIntoANeighbourDrawsARiverAlongTheDrag()
    {
        Editor.SetRiverMode((int)OptionalToggle.Yes);
        // The path bends, so each cell must take its direction from its own step: E out of the
        // centre, then NE out of the next cell.
        HexCell east = Neighbor(Center, HexDirection.E), further = Neighbor(east, HexDirection.NE);
        Drag(Center, east, further);

        Assert.True(Center.HasOutgoingRiver);
        Assert.Equal(HexDirection.E, Center.OutgoingRiver);
        Assert.Equal(HexDirection.NE, east.OutgoingRiver);
        Assert.True(further.HasIncomingRiver);
    }

    [Fact]
    public void DraggingIntoANeighbourDrawsARoad()
    {
        Editor.SetRoadMode((int)OptionalToggle.Yes);
        Drag(Center, Neighbor(Center, HexDirection.SW));
        Assert.True(Center.HasRoadThroughEdge(HexDirection.SW));
    }

    [Fact]
    public void AJumpToACellThatIsNoNeighbourDrawsNothing()
    {
        Editor.SetRiverMode((int)OptionalToggle.Yes);
        Editor.SetRoadMode((int)OptionalToggle.Yes);
        // The pointer lands two cells east within one frame, so the cell between is skipped and
        // the two ends share no edge.
        HexCell twoAway = Neighbor(Neighbor(Center, HexDirection.E), HexDirection.E);
        Drag(Center, twoAway);
        Assert.False(Center.HasRiver || twoAway.HasRiver || Center.HasRoads || twoAway.HasRoads);
    }

    [Fact]
    public void ARiverUphillIsRefusedByTheCellRules()
    {
        HexCell east = Neighbor(Center, HexDirection.E);
        // The centre stays at elevation 0, so a river to this cell would have to climb two levels.
        east.Elevation = 2;
        Editor.SetRiverMode((int)OptionalToggle.Yes);
        Drag(Center, east);
        Assert.False(Center.HasRiver);
    }

    [Fact]
    public void WithABiggerBrushADragDrawsParallelRivers()
    {
        Editor.SetBrushSize(1);
        Editor.SetRiverMode((int)OptionalToggle.Yes);
        Drag(Center, Neighbor(Center, HexDirection.E));
        int outgoing = AllCells.Count(c => c.HasOutgoingRiver && c.OutgoingRiver == HexDirection.E);
        // The size 1 brush covers 7 cells and each sends a river east. In the middle row these
        // join up, because a cell can have both an incoming and an outgoing river.
        Assert.Equal(7, outgoing);
    }

    [Fact]
    public void ReleasingEndsTheDragSoTheNextPressStartsAfresh()
    {
        Editor.SetRiverMode((int)OptionalToggle.Yes);
        // These are two strokes of one cell each. If the release did not end the first, the second
        // press would look like a step east and draw a river.
        Drag(Center);
        Drag(Neighbor(Center, HexDirection.E));
        Assert.False(Center.HasRiver);
    }

    [Fact]
    public void PressingOverAPanelPaintsNothing()
    {
        Editor.SetTerrainTypeIndex(4);
        // The press starts on the slider and the button stays down while the pointer moves to the
        // map, so the place of the press decides, not where the pointer is later.
        Inject.MovePointer(ScreenOf(Panels.Brush!));
        Inject.PressButton(0);
        Engine.RunFrame();
        Inject.MovePointer(ScreenOf(Center)); // dragged off the slider onto the map
        Engine.RunFrame();
        Inject.ReleaseButton(0);
        Engine.RunFrame();
        Assert.NotEqual(4, Center.TerrainTypeIndex);
    }
}

public class UnitEditTests : EditorTest
{
    private HexCell Cell => Grid.GetCell(9, 6);

    [Fact]
    public void ModifierWithPrimaryPlacesAUnitOnlyOnAnEmptyCell()
    {
        ClickCell(Cell, 0, KeyCode.LeftShift);
        Assert.Equal(1, Grid.GetUnitCount());
        HexUnit unit = Cell.Unit!;
        Assert.InRange(unit.Orientation, 0f, 360f);

        // The second click on the occupied cell must neither add a unit nor replace the first,
        // hence the check for the same object.
        ClickCell(Cell, 0, KeyCode.LeftShift);
        Assert.Equal(1, Grid.GetUnitCount());
        Assert.Same(unit, Cell.Unit);
    }

    [Fact]
    public void ModifierWithSecondaryRemovesAUnitAndOnAnEmptyCellDoesNothing()
    {
        AddUnit(Grid, Cell);
        // The clicked neighbour is empty, and the unit next to it must survive.
        ClickCell(Neighbor(Cell, HexDirection.W), 1, KeyCode.LeftShift);
        Assert.Equal(1, Grid.GetUnitCount());

        // The right shift key is used here and the left one above, so both count as the modifier.
        ClickCell(Cell, 1, KeyCode.RightShift);
        Assert.Equal(0, Grid.GetUnitCount());
        Assert.Null(Cell.Unit);
    }

    [Fact]
    public void PlacingAUnitPaintsNothing()
    {
        Editor.SetTerrainTypeIndex(4);
        ClickCell(Cell, 0, KeyCode.LeftShift);
        Assert.NotEqual(4, Cell.TerrainTypeIndex);
        // The undo count stays 0 because placing a unit is not recorded as a stroke.
        Assert.Equal(0, Editor.History.UndoCount);
    }
}
