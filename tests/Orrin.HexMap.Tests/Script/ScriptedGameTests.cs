/*
 * Plays through a game's map work in Lua: generating, finding a path, walking, exploring, saving
 * and loading, and then a table of calls that must fail. Every script shares one Lua state, so
 * Prelude has to run first and later scripts use the globals of earlier ones, such as grid, unit,
 * start and goal. State is compared through fingerprint, a text made from all the cells, taken
 * before and after a step. C# is needed only to run frames during the walk and to look at the map
 * folder.
 */
namespace Orrin.HexMap.Tests.Script;

/// <summary>A game's map work done by a script alone, through <c>CS</c>: the engine only runs frames.</summary>
public class ScriptedGameTests : MapScriptTest
{
    /// <summary>
    /// These functions are global so that later scripts can call them. fingerprint writes one group
    /// a cell, for example 2/3/1/0100/falsetruefalse/true: terrain 2, elevation 3, water 1, farm
    /// level 1, a river, explored. Rivers and roads count as present or absent, not by direction.
    /// seesExactly reads the globals grid and unit, so both must be set before it is called; it
    /// fails on a cell wrongly visible as well as on one wrongly hidden, and expects cells that are
    /// not explorable to stay invisible.
    /// </summary>
    private const string Prelude = """
        F, MapFiles = CS.Orrin.HexMapFactory, CS.Orrin.MapFiles

        -- Every stored field of every cell, with the explored flag.
        function fingerprint(grid)
          local parts = {}
          for i = 0, grid.CellCount - 1 do
            local c = grid:GetCell(i)
            parts[#parts + 1] = string.format('%d/%d/%d/%d%d%d%d/%s%s%s/%s', c.TerrainTypeIndex, c.Elevation, c.WaterLevel,
              c.UrbanLevel, c.FarmLevel, c.PlantLevel, c.SpecialIndex, tostring(c.Walled), tostring(c.HasRiver),
              tostring(c.HasRoads), tostring(c.IsExplored))
          end
          return table.concat(parts, ' ')
        end

        -- Whether the cells visible now are exactly those a viewer on the unit's cell sees.
        function seesExactly(from)
          local seen, list = {}, grid:GetVisibleCells(from, unit.VisionRange)
          for i = 0, list.Count - 1 do seen[list[i].Index] = true end
          for i = 0, grid.CellCount - 1 do
            local c = grid:GetCell(i)
            if c.IsVisible ~= (seen[i] == true and c.Explorable) then return false end
          end
          return true
        end

        function count(grid, test)
          local n = 0
          for i = 0, grid.CellCount - 1 do if test(grid:GetCell(i)) then n = n + 1 end end
          return n
        end
        """;

    [Fact]
    public void AScriptGeneratesWalksRevealsSavesAndReloadsAMap()
    {
        Run(Prelude);
        // Seed 42 is generated again after seed 7, so the rest runs on the first map. The search
        // creates one unit and moves it to each candidate cell, since paths and vision depend on
        // where it stands. start and goal are set together, at the first path found, and from then
        // on neither loop searches again: the unit stays on start and the grid keeps that path.
        // GetPath must come before ClearPath. heard and arrived are globals, so the next script
        // can read them.
        Run("""
            grid = F.CreateGrid(80, 60)
            local generator = F.CreateGenerator(grid)
            generator.useFixedSeed = true
            local function generate(seed)
              generator.seed = seed
              generator:GenerateMap(80, 60, false)
              return fingerprint(grid)
            end
            local first = generate(42)
            assert(generate(42) == first, 'the same seed makes the same map')
            assert(generate(7) ~= first, 'another seed makes another map')
            generate(42)
            assert(count(grid, function(c) return c.IsUnderwater end) > 0 and count(grid, function(c) return c.Elevation > 0 end) > 0)

            -- Low land with a walkable cell two steps away, found the way a game would.
            for z = 10, 50 do
              for x = 10, 70 do
                local c = grid:GetCell(x, z)
                if not start and not c.IsUnderwater and c.ViewElevation <= 4 then
                  unit = unit or F.CreateUnit(grid, c, 0)
                  unit.Location = c
                  local seen = grid:GetVisibleCells(c, unit.VisionRange)
                  for i = 0, seen.Count - 1 do
                    local d = seen[i]
                    if not goal and c.coordinates:DistanceTo(d.coordinates) == 2 and unit:IsValidDestination(d) then
                      grid:FindPath(c, d, unit)
                      if grid.HasPath then start, goal = c, d end
                    end
                  end
                end
              end
            end
            assert(goal, 'no walkable land on the map')
            startTerrain, startElevation, startWater = start.TerrainTypeIndex, start.Elevation, start.WaterLevel
            assert(seesExactly(start), 'the unit sees what is visible from its cell')
            exploredBefore = count(grid, function(c) return c.IsExplored end)

            grid:add_UnitArrived(function(u) heard = u end)
            local path = grid:GetPath()
            steps = path.Count
            grid:ClearPath()
            unit:Travel(path, function() arrived = true end)
            """);
        // arrived stays nil until the travel callback runs; after 600 frames the wait gives up and
        // the assert fails.
        Assert.True(RunFramesWhile(() => Run("return arrived") is null, 600));

        // A path to a cell two steps away holds at least three cells, as both ends count. The
        // fingerprint is taken at the save, and the edits to row 20 and to goal must change it, or
        // the check after loading would prove nothing. Units are saved with the map, so the loaded
        // grid has one on goal again. A second Delete returns false instead of raising.
        Run("""
            assert(heard == unit, 'the grid told of the arrival')
            assert(steps >= 3 and unit.Location == goal and goal.Unit == unit and start.Unit == nil)
            assert(start.TerrainTypeIndex == startTerrain and start.Elevation == startElevation and start.WaterLevel == startWater)
            assert(seesExactly(goal), 'the vision moved with the unit')
            assert(count(grid, function(c) return c.IsExplored end) > exploredBefore, 'walking explored new cells')

            MapFiles.Save(grid, 'walked')
            local saved = fingerprint(grid)
            for x = 20, 30 do grid:GetCell(x, 20).Elevation = 6 end
            goal.IsExplored = false
            assert(fingerprint(grid) ~= saved)
            assert(MapFiles.Load(grid, 'walked'))
            assert(fingerprint(grid) == saved, 'the reloaded map equals the saved one')
            assert(grid:GetUnitCount() == 1 and grid:GetUnit(0).Location == goal)
            local names = MapFiles.ListNames()
            assert(names.Count == 1 and names[0] == 'walked')
            assert(MapFiles.Delete('walked') and not MapFiles.Exists('walked') and not MapFiles.Delete('walked'))
            """);
        // Deleting has to remove all that saving wrote, not just the name from the list.
        Assert.Empty(Directory.GetFiles(MapFolder));
    }

    [Fact]
    public void BadArgumentsRaiseAtTheScriptsLineAndChangeNothing()
    {
        Run(Prelude);
        // Each case holds a label, a call and a piece of the expected message. Most calls that
        // return a value assign it to a local, because a bare return would be a tail call, which
        // drops the Lua frame that knows the line; one case does so on purpose. GetCell(25, 0)
        // needs a check of the offset itself, since folded into an index it would be 25, a valid
        // one. Index 300 is the first past the end. The map is saved as 'kept' before the cases,
        // so at the end both the live grid and the loaded file must match the same fingerprint.
        Run("""
            grid = F.CreateGrid(20, 15)
            other = F.CreateGrid(5, 5)
            start, goal = grid:GetCell(5, 5), grid:GetCell(7, 5)
            for i = 0, grid.CellCount - 1 do grid:GetCell(i).IsExplored = true end
            unit = F.CreateUnit(grid, start, 0)
            before = fingerprint(grid)
            MapFiles.Save(grid, 'kept')

            local cases = {
              { 'offset past the row', function() local _ = grid:GetCell(25, 0) end, 'outside the 20 × 15 map' },
              { 'negative offset', function() local _ = grid:GetCell(0, -1) end, 'outside the 20 × 15 map' },
              { 'a tail call', function() return grid:GetCell(0, -1) end, 'outside the 20 × 15 map' },
              { 'index past the end', function() local _ = grid:GetCell(300) end, 'index 300 is outside' },
              { 'nil start', function() grid:FindPath(nil, goal, unit) end, 'ArgumentNullException' },
              { 'nil unit', function() grid:Search(start, goal, nil) end, 'ArgumentNullException' },
              { 'a cell of another map', function() grid:FindPath(other:GetCell(1, 1), goal, unit) end, 'not a cell of this map' },
              { 'text for a unit', function() grid:FindPath(start, goal, 'knight') end, 'bad argument #3' },
              { 'nil vision cell', function() grid:IncreaseVisibility(nil, 3) end, 'ArgumentNullException' },
              { 'nil destination', function() local _ = unit:IsValidDestination(nil) end, 'ArgumentNullException' },
              { 'nil travel path', function() unit:Travel(nil) end, 'ArgumentNullException' },
              { 'nil location', function() unit.Location = nil end, 'ArgumentNullException' },
              { 'unit on an occupied cell', function() F.CreateUnit(grid, start, 0) end, 'already holds a unit' },
              { 'unit on a cell of another map', function() grid:AddUnit(unit, other:GetCell(0, 0), 0) end, 'not a cell of this map' },
              { 'text for an elevation', function() start.Elevation = 'high' end, 'Elevation' },
              { 'map name with a folder', function() MapFiles.Save(grid, '../escape') end, 'contains a character' },
              { 'absolute path', function() MapFiles.Load(grid, '/etc/passwd') end, 'contains a character' },
              { 'empty map name', function() MapFiles.Delete('') end, 'A map needs a name.' },
              { 'nil map name', function() MapFiles.Exists(nil) end, 'A map needs a name.' },
              { 'device name', function() MapFiles.Save(grid, 'NUL') end, 'keeps for a device' },
              { 'no grid to load into', function() MapFiles.Load(nil, 'kept') end, 'ArgumentNullException' },
              { 'the menu by path', function() local _ = CS.Orrin.SaveLoadMenu.Save end, 'Save' },
              { 'map file by path', function() local _ = CS.Orrin.HexMapFile end, 'not a script-visible type' },
            }
            for _, case in ipairs(cases) do
              local ok, err = pcall(case[2])
              assert(not ok, case[1] .. ': no error')
              assert(err:find(case[3], 1, true), case[1] .. ': ' .. err)
              assert(err:find('^test:%d+:'), case[1] .. ': the error names no script line: ' .. err)
            end
            assert(fingerprint(grid) == before and unit.Location == start and start.Unit == unit)
            assert(MapFiles.Load(grid, 'kept') and fingerprint(grid) == before)
            """);
        // Only the file saved on purpose may exist, so none of the refused names left one behind.
        Assert.Equal(new[] { "kept.map" }, Directory.GetFiles(MapFolder).Select(Path.GetFileName));
        // The folder check above cannot see a file written outside it, so the place '../escape'
        // could lead to is checked as well.
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.map")));
    }
}
