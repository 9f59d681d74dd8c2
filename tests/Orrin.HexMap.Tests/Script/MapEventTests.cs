/*
 * Checks which events of the grid, the unit and the game UI reach Lua listeners, and in what
 * order. The constructor puts a unit on Start and registers listeners that each append a line to
 * the Lua table events. Tests then act through pointer input, frames or script calls and compare
 * the joined text from Events(). That call also empties the table, so each one reports only what
 * happened since the last.
 */
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Script;

public class MapEventTests : ScriptedMapTest
{
    private HexCell Start => Grid.GetCell(9, 7);
    private HexCell Goal => Grid.GetCell(11, 7);

    public MapEventTests()
    {
        ExploreAll(Grid);
        Click(Panels.EditMode!); // play mode
        Env.Global.Set("unit", AddUnit(Grid, Start));
        Env.Global.Set("start", Start);
        Env.Global.Set("goal", Goal);
        // note looks up the global events on every call, so the listeners write to the new table
        // after Events() replaces it. A nil cell, with the pointer off the map, is written as
        // 'off'.
        Run("""
            events = {}
            local function note(text) events[#events + 1] = text end
            local function where(cell) return cell and tostring(cell.coordinates) or 'off' end
            gameUI:add_CellHovered(function(cell) note('hover ' .. where(cell)) end)
            gameUI:add_CellClicked(function(cell, button) note('click ' .. where(cell) .. ' ' .. button) end)
            gameUI:add_UnitSelected(function(u) note(u and 'selected' or 'deselected') end)
            grid:add_PathChanged(function(g) note('path ' .. tostring(g.HasPath)) end)
            grid:add_UnitArrived(function(u) note('grid arrived ' .. tostring(u.Location == goal)) end)
            unit:add_Arrived(function(u) note('unit arrived') end)
            """);
    }

    /// <summary>
    /// Joins the notes in the order they were raised, then starts a new table; with nothing noted
    /// the result is an empty string.
    /// </summary>
    private string Events()
    {
        string text = (string)Run("return table.concat(events, '; ')")!;
        Run("events = {}");
        return text;
    }

    [Fact]
    public void TheGameUITellsScriptsWhatThePlayerDoes()
    {
        ClickCell(Start);
        // The hover comes first because clicking a cell moves the pointer there. The selection is
        // reported before the click, so a click listener already sees the new selection.
        Assert.Equal($"hover {Start.coordinates}; selected; click {Start.coordinates} 0", Events());

        Inject.MovePointer(ScreenOf(Goal));
        Engine.RunFrame();
        Assert.Equal($"hover {Goal.coordinates}; path true", Events());

        ClickCell(Goal, 1);
        Assert.Equal($"click {Goal.coordinates} 1; path false", Events());
        Assert.True(RunFramesWhile(() => Scene.GameUI.SelectedUnit is not null));
        // When the loop finds the selection gone, both arrival notes are already there: the UI
        // lets go of the unit first, then the unit's own event fires, then the grid's.
        Assert.Equal("deselected; unit arrived; grid arrived true", Events());
    }

    [Fact]
    public void WithItsRulesOffAScriptSelectsPreviewsAndMovesItself()
    {
        Scene.GameUI.applyRules = false;
        // The script replaces the UI's rules: button 0 selects, hovering finds a path, and another
        // button travels along it. GetPath must come before ClearPath, which drops the path it
        // reads.
        Run("""
            local Grid = grid
            gameUI:add_CellClicked(function(cell, button)
              if cell == nil then return end
              if button == 0 then
                selected = cell.Unit
              elseif selected ~= nil and Grid.HasPath then
                selected:Travel(Grid:GetPath(), function() note = 'arrived at ' .. tostring(selected.Location.coordinates) end)
                Grid:ClearPath()
              end
            end)
            gameUI:add_CellHovered(function(cell)
              if selected ~= nil and cell ~= nil and selected:IsValidDestination(cell) then
                Grid:FindPath(selected.Location, cell, selected)
              end
            end)
            """);
        ClickCell(Start);
        Assert.Null(Scene.GameUI.SelectedUnit); // the game UI selected nothing itself
        Assert.NotNull(Run("return selected"));

        Inject.MovePointer(ScreenOf(Goal));
        Engine.RunFrame();
        Assert.True(Grid.HasPath);
        ClickCell(Goal, 1);
        // The constructor's note was a local function, so the global of that name is nil until the
        // travel callback sets it.
        Assert.True(RunFramesWhile(() => Run("return note") is null));
        Assert.Equal($"arrived at {Goal.coordinates}", Run("return note"));
        Assert.Same(Goal.Unit, Run("return selected"));
    }

    [Fact]
    public void SelectingFromAScriptIsReportedAndClearsThePath()
    {
        Grid.FindPath(Start, Goal, Start.Unit!);
        // Drops the 'path true' note of the search, so the next check sees only what selecting
        // causes.
        Events();
        Run("gameUI:SelectUnit(unit)");
        Assert.Equal("path false; selected", Events());
        Run("gameUI:SelectUnit(unit)");
        Assert.Equal("", Events()); // no change, no event
        Run("gameUI:SelectUnit(nil)");
        Assert.Equal("deselected", Events());
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheWalkAndTheOtherListenersGoOn()
    {
        // Each failing listener is added before a working one, so the working one is reached only
        // if the error is caught per listener.
        Run("""
            grid:add_UnitArrived(function() error('listener broke') end)
            grid:add_UnitArrived(function() events[#events + 1] = 'after the failing one' end)
            gameUI:add_CellClicked(function() error('click listener broke') end)
            gameUI:add_CellClicked(function() events[#events + 1] = 'click after the failing one' end)
            grid:FindPath(start, goal, unit)
            local path = grid:GetPath()
            grid:ClearPath()
            unit:Travel(path, function() error('callback broke') end)
            """);
        // Reads the table without Events(), which would empty it on every frame and lose the
        // earlier notes.
        Assert.True(RunFramesWhile(() => !((string)Run("return table.concat(events, ';')")!).Contains("after the failing one"), 600));
        Assert.Contains("unit arrived; grid arrived true; after the failing one", Events()); // the callback failed before them
        ClickCell(Start);
        Assert.EndsWith($"click {Start.coordinates} 0; click after the failing one", Events());
        var exceptions = Log.Where(l => l.Kind == Orrin.Engine.LogKind.Exception).Select(l => l.Message).ToList();
        Assert.Contains(exceptions, m => m.Contains("callback broke"));
        Assert.Contains(exceptions, m => m.Contains("listener broke"));
        Assert.Contains(exceptions, m => m.Contains("click listener broke"));
        Assert.Equal(Goal.Position.X, Goal.Unit!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void DestroyingTheMapLetsGoOfTheScriptsListeners()
    {
        // A table with weak values does not keep the function alive, so held[1] turns nil once the
        // events have let go of it.
        Run("""
            held = setmetatable({}, { __mode = 'v' })
            local listener = function() end
            held[1] = listener
            grid:add_PathChanged(listener)
            gameUI:add_CellHovered(listener)
            unit:add_Arrived(listener)
            """);
        EngineObject.Destroy(Grid.SceneObject);
        EngineObject.Destroy(Scene.GameUI.SceneObject);
        Engine.RunFrame();
        // Asked as a boolean: handing the function itself to C# would hold it.
        for (int i = 0; i < 3 && !(bool)Run("return held[1] == nil")!; i++)
        {
            // The order matters: .NET first collects the wrappers around the Lua function, their
            // finalizers queue the release, Tick carries it out, and only then can the Lua
            // collector free the function. Several rounds allow for wrappers that survive the
            // first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.Tick();
            Env.FullGc();
        }
        Assert.True((bool)Run("return held[1] == nil")!);
    }
}
