
/*
 * Plays the map as a player would: select a unit with a click, point at a cell to preview the
 * path, then click with the secondary button to move. The constructor explores the map and leaves
 * edit mode, so each test starts in play mode. The preview is worked out while frames run, so a
 * test moves the pointer and runs a frame before it reads the path from the grid.
 */
namespace Orrin.HexMap.Tests.UI;

public class GameUITests : EditorTest
{
    private HexGameUI Game => Scene.GameUI;
    private HexCell Start => Grid.GetCell(9, 7);
    private HexCell Goal => Grid.GetCell(11, 7);

    public GameUITests()
    {
        ExploreAll(Grid);
        // Edit mode is on at the start, so one click turns it off and a second, as in one test
        // below, turns it on again.
        Click(Panels.EditMode!); // play mode
    }

    [Fact]
    public void SelectPreviewWithTurnNumbersAndMove()
    {
        HexUnit unit = AddUnit(Grid, Start);
        ClickCell(Start);
        Assert.Same(unit, Game.SelectedUnit);

        Inject.MovePointer(ScreenOf(Goal));
        Engine.RunFrame();
        Assert.True(Grid.HasPath);
        // Turns count from 0, and a cell two steps away is reached within the first.
        Assert.Equal("0", Goal.uiRect!.SceneObject.GetComponent<Orrin.Engine.UI.UIText>()!.Text);

        ClickCell(Goal, 1);
        Assert.False(Grid.HasPath);
        // The unit belongs to the goal cell as soon as the move starts, while its transform is
        // still travelling, so the position is checked only after the wait.
        Assert.Same(unit, Goal.Unit);
        Assert.True(RunFramesWhile(() => Game.SelectedUnit is not null)); // the selection ends on arrival
        Assert.Equal(Goal.Position.X, unit.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PathfindingOnTheSameCellTwiceSearchesOnce()
    {
        AddUnit(Grid, Start);
        ClickCell(Start);
        Inject.MovePointer(ScreenOf(Goal));
        Engine.RunFrame();
        // A new search would change this number, so finding it the same afterwards proves that the
        // repeated request was skipped.
        int phase = Grid.SearchFrontierPhase;
        Game.DoPathfinding(0);
        Engine.RunFrame();
        Assert.Equal(phase, Grid.SearchFrontierPhase);
        Assert.True(Grid.HasPath);
    }

    [Fact]
    public void AnInvalidDestinationClearsThePath()
    {
        AddUnit(Grid, Start);
        Goal.WaterLevel = 2; // underwater
        ClickCell(Start);
        Inject.MovePointer(ScreenOf(Goal));
        Engine.RunFrame();
        Assert.False(Grid.HasPath);
    }

    [Fact]
    public void MoveWithoutAPathOrWithoutAUnitDoesNothing()
    {
        HexUnit unit = AddUnit(Grid, Start);
        Game.DoMove(); // nothing selected, no path
        ClickCell(Start);
        Game.DoMove(); // selected, no path yet
        Assert.Same(unit, Start.Unit);

        ClickCell(Goal); // selecting an empty cell drops the selection
        Assert.Null(Game.SelectedUnit);
        // The path is made directly on the grid with nothing selected, so only the missing
        // selection can stop the move.
        Grid.FindPath(Start, Neighbor(Start, HexDirection.E), unit);
        Game.DoMove();
        Assert.Same(unit, Start.Unit);
    }

    [Fact]
    public void InEditModeTheGameUISleepsAndLabelsHide()
    {
        // The constructor has already clicked this toggle once, so this click returns to edit
        // mode.
        Click(Panels.EditMode!);
        Assert.False(Game.Enabled);
        Assert.True(Editor.Enabled);
        Assert.False(Grid.Chunks[0].GridCanvas.SceneObject.ActiveSelf);
        Assert.False(Panels.Labels!.IsOn);
    }

    [Fact]
    public void InPlayModeLabelsShowAndTheLabelsToggleSaysSo()
    {
        Assert.True(Grid.Chunks[0].GridCanvas.SceneObject.ActiveSelf);
        Assert.True(Panels.Labels!.IsOn);
        Assert.False(Editor.Enabled);
    }
}
