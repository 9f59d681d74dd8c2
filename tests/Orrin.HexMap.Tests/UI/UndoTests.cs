/*
 * Tests undo and redo of editor strokes. A stroke is made either by the Drag helper or by calling
 * BeginStroke, EditCells and EndStroke in that order, and it becomes one step in the editor's
 * history if it changed something. The tests then undo and redo through shortcuts or direct calls
 * and compare cells, saved map bytes and history counts. They also cover the limit on the history
 * and its loss when the map is replaced.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.UI;

public class UndoTests : EditorTest
{
    private HexCell Center => Grid.GetCell(10, 7);

    /// <summary>A map with a bit of everything for strokes to change: rivers, roads, walls, water, features.</summary>
    private void Furnish()
    {
        HexCell east = Neighbor(Center, HexDirection.E);
        // This river and the next one form a chain from the centre through its east neighbour, so
        // the stroke crosses a cell with both an incoming and an outgoing river.
        Center.SetOutgoingRiver(HexDirection.E);
        east.SetOutgoingRiver(HexDirection.E);
        Neighbor(Center, HexDirection.NW).AddRoad(HexDirection.E);
        Neighbor(Center, HexDirection.SW).Walled = true;
        Neighbor(Center, HexDirection.W).WaterLevel = 1;
        Neighbor(Center, HexDirection.NE).UrbanLevel = 2;
        Neighbor(east, HexDirection.NE).SpecialIndex = 1;
    }

    /// <summary>
    /// Switches on many brush settings at once, so that one stroke touches many cell fields. Water
    /// level 0 and special index 0 are applied values too: they clear what Furnish placed, unlike a
    /// setting that is not applied.
    /// </summary>
    private void BrushEverything()
    {
        Editor.SetBrushSize(1);
        Editor.SetTerrainTypeIndex(2);
        Editor.SetApplyElevation(true); Editor.SetElevation(3);
        Editor.SetApplyWaterLevel(true); Editor.SetWaterLevel(0);
        Editor.SetApplyFarmLevel(true); Editor.SetFarmLevel(1);
        Editor.SetApplySpecialIndex(true); Editor.SetSpecialIndex(0);
        Editor.SetWalledMode((int)OptionalToggle.Yes);
        Editor.SetRoadMode((int)OptionalToggle.Yes);
    }

    [Fact]
    public void UndoAndRedoOfAStrokeRestoreEveryCellFieldExactly()
    {
        Furnish();
        byte[] before = MapBytes();
        // Snapshots are compared as well as the map bytes, so an undo has to satisfy both records.
        var snapshotsBefore = AllCells.Select(c => c.TakeSnapshot()).ToList();

        BrushEverything();
        HexCell east = Neighbor(Center, HexDirection.E);
        Drag(Center, east, Neighbor(east, HexDirection.NE));
        byte[] after = MapBytes();
        // Without a real change, the comparisons after the undo would prove nothing.
        Assert.NotEqual(before, after);
        // Dragging over three cells is still one undo step.
        Assert.Equal(1, Editor.History.UndoCount);

        Shortcut(KeyCode.Z);
        Assert.Equal(before, MapBytes());
        Assert.Equal(snapshotsBefore, AllCells.Select(c => c.TakeSnapshot()));
        Assert.Equal(1, Editor.History.RedoCount);

        Shortcut(KeyCode.Y);
        Assert.Equal(after, MapBytes());
        Shortcut(KeyCode.Z);
        Shortcut(KeyCode.Z, shift: true); // Ctrl+Shift+Z redoes too
        Assert.Equal(after, MapBytes());
    }

    [Fact]
    public void UndoingPutsCellsBackAtTheirHeightAndRebuildsTheirChunks()
    {
        BrushEverything();
        float y = Center.Position.Y;
        Drag(Center);
        Engine.RunFrame();
        Assert.NotEqual(y, Center.Position.Y);
        Assert.True(Editor.Undo());
        // A chunk's Enabled flag stands for a pending rebuild: the undo sets it and the next frame
        // clears it.
        Assert.True(Center.chunk!.Enabled); // marked for rebuild
        Engine.RunFrame();
        Assert.Equal(y, Center.Position.Y);
        Assert.False(Center.chunk.Enabled);
    }

    [Fact]
    public void AStrokeThatChangesNothingIsNoUndoStepAndANewStrokeDropsTheRedos()
    {
        Drag(Center); // nothing applied
        Assert.Equal(0, Editor.History.UndoCount);

        Editor.SetTerrainTypeIndex(1);
        Drag(Center);
        // The undo puts one stroke on the redo side, which the new stroke at (8, 8) must then
        // discard.
        Editor.Undo();
        Assert.Equal(1, Editor.History.RedoCount);
        Drag(Grid.GetCell(8, 8));
        Assert.Equal(0, Editor.History.RedoCount);
        Assert.False(Editor.Redo());
    }

    [Fact]
    public void TheHistoryIsBounded()
    {
        Editor.SetApplyElevation(true);
        // The <= makes one stroke more than the history holds.
        for (int i = 0; i <= HexEditHistory.MaxStrokes; i++)
        {
            // Elevations alternate 1, 2, 1 and so on, so each stroke differs from the one before
            // and counts as a step. The first sets 1, which is what remains once all the later
            // ones are undone.
            Editor.SetElevation(i % 2 + 1);
            Editor.BeginStroke();
            Editor.EditCells(Center);
            Editor.EndStroke();
        }
        Assert.Equal(HexEditHistory.MaxStrokes, Editor.History.UndoCount);
        // Undo returns false when nothing is left, which ends the loop.
        while (Editor.Undo()) { }
        // The first stroke fell out of the history: its change stays.
        Assert.Equal(1, Center.Elevation);
    }

    [Fact]
    public void AfterTheMapWasReplacedUndoRefusesAndSaysWhy()
    {
        Editor.SetTerrainTypeIndex(1);
        Drag(Center);
        // The recorded stroke belongs to the cells of the old map, so undo must refuse, empty the
        // history and log a warning.
        Grid.CreateMap(20, 15, true);
        Assert.False(Editor.Undo());
        Assert.Equal(0, Editor.History.UndoCount);
        Assert.Contains(Log, l => l.Kind == LogKind.Warning && l.Message.Contains("undo history is cleared"));
    }
}
