using Orrin.Engine;

namespace Orrin.HexMap.Tests.UI;

/// <summary>The editor used as a new player would, headless and by injected input only.</summary>
public class EditorFlowTests : EditorTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)] // the centre cell already carries a generated river
    [InlineData(7)]
    public void GeneratePaintDrawRiverAndRoadPlaceAndMoveAUnitSaveLoadUndo(int seed)
    {
        Scene.Generator.useFixedSeed = true;
        Scene.Generator.seed = seed;
        // A generated medium map from the new-map dialog.
        Click(Panels.NewMap!);
        Click(Panels.Medium!);
        Assert.Equal((40, 30, true), (Grid.cellCountX, Grid.cellCountZ, Grid.wrapping));
        HexCell center = Grid.GetCell(20, 15);
        LookDownAt(center);

        // Paint grass (terrain 1) at elevation 2, dry, with a brush of size 1.
        Click(Panels.Terrain[2]);
        Click(Panels.ApplyElevation!);
        SetSlider(Panels.Elevation!, 2);
        Click(Panels.ApplyWater!);
        SetSlider(Panels.Brush!, 1);
        Drag(center);
        Assert.All(new[] { center, Neighbor(center, HexDirection.E), Neighbor(center, HexDirection.NW) },
            c => Assert.Equal((1, 2, 0), (c.TerrainTypeIndex, c.Elevation, c.WaterLevel)));

        // A river eastwards, then a road on a row of its own.
        SetSlider(Panels.Brush!, 0);
        var beforeRiver = AllCells.Select(c => c.TakeSnapshot()).ToList();
        Click(Panels.RiverModes[1]);
        HexCell east = Neighbor(center, HexDirection.E);
        Drag(center, east);
        Assert.True(center.HasOutgoingRiver && center.OutgoingRiver == HexDirection.E);
        Click(Panels.RiverModes[0]);
        Click(Panels.RoadModes[1]);
        HexCell roadStart = Neighbor(center, HexDirection.NW), roadEnd = Neighbor(roadStart, HexDirection.W);
        Drag(roadStart, roadEnd);
        Assert.True(roadStart.HasRoadThroughEdge(HexDirection.W));
        Click(Panels.RoadModes[0]);
        byte[] edited = MapBytes();

        // A unit placed with the modifier, then moved in play mode.
        HexCell start = Neighbor(center, HexDirection.W), goal = Neighbor(center, HexDirection.NE);
        ClickCell(start, 0, KeyCode.LeftShift);
        HexUnit unit = start.Unit!;
        Assert.NotNull(unit);
        Click(Panels.EditMode!);
        ClickCell(start);
        Inject.MovePointer(ScreenOf(goal));
        Engine.RunFrame();
        Assert.True(Grid.HasPath);
        ClickCell(goal, 1);
        bool arrived = RunFramesWhile(() => Scene.GameUI.SelectedUnit is not null);
        Assert.True(arrived, $"{unit.Transform.LocalPosition} {goal.Position} {start.Position} {unit.IsDestroyed} {unit.Enabled} {unit.SceneObject.ActiveInHierarchy} {Scene.GameUI.SelectedUnit}");
        Assert.Same(unit, goal.Unit);
        Click(Panels.EditMode!);

        // Saved under a typed name, then loaded from the list.
        Click(Panels.Save!);
        Click(Panels.SaveLoadMenu!.nameInput!);
        Inject.Type("flow");
        Engine.RunFrame();
        Click(Panels.Action!);
        string file = Path.Combine(MapFolder, "flow.map");
        Assert.True(File.Exists(file));
        Assert.False(Panels.SaveLoadMenu.SceneObject.ActiveSelf);
        byte[] saved = MapBytes();

        Click(Panels.Load!);
        Assert.Equal(new[] { "flow" }, Panels.SaveLoadMenu.ListedNames);
        Click(Panels.SaveLoadMenu.listContent!.GetChild(0).SceneObject.GetComponent<SaveLoadItem>()!);
        Click(Panels.Action!);
        Assert.False(Panels.SaveLoadMenu.SceneObject.ActiveSelf);
        Assert.Equal(saved, MapBytes());
        Assert.Equal(1, Grid.GetUnitCount());
        Assert.NotNull(goal.Unit);

        // Undo takes back the road, then the river; redo brings the river back.
        Shortcut(KeyCode.Z);
        Assert.False(roadStart.HasRoads);
        Assert.True(center.HasOutgoingRiver);
        Shortcut(KeyCode.Z);
        Assert.Equal(beforeRiver, AllCells.Select(c => c.TakeSnapshot()));
        Shortcut(KeyCode.Y);
        Assert.True(center.HasOutgoingRiver);
        Assert.NotEqual(edited, MapBytes()); // the road is still undone
    }
}
