/*
 * Runs Lua snippets often enough for FastPath to compile the members they call, then checks
 * results, object counts and allocated bytes. BuildGrid sets up a HexGrid with a unit and a found
 * path and publishes them as Lua globals, so snippets use grid, unit, path and to without defining
 * them. Two tests also ask TypeBinding or FastPath directly for compiled calls, since equal
 * results alone would not show that one was used. Globals set by one snippet stay in Env for later
 * ones.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

/// <summary>
/// Members called often run a compiled typed call instead of the reflective one; listed structs
/// without references cross as userdata carrying their bytes. Both must be invisible to scripts
/// except for their cost.
/// </summary>
public sealed class ScriptFastPathTests : ScriptTest
{
    /// <summary>
    /// Three times the threshold, so a snippet that uses a member once per run makes about the
    /// first third of its calls reflectively and the rest compiled.
    /// </summary>
    private const int Calls = FastPath.CallsBeforeCompiling * 3;

    /// <summary>
    /// The grid object is inactive while the component is added and sized, so activation finds the
    /// size already set; the cells are read only after it. FindPath must run before path is
    /// published, because that global holds its result. PathFrom then leads from the end cell, to,
    /// back towards the start, while path[0] is the start.
    /// </summary>
    private HexGrid BuildGrid()
    {
        var obj = new SceneObject("grid");
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        // Ten cells to a row gives cell (2, 1) the index 2 + 1 * 10 = 12, and 99 is the last
        // index; the snippets below count on both.
        grid.cellCountX = 10;
        grid.cellCountZ = 10;
        obj.SetActive(true);
        for (int i = 0; i < grid.CellCount; i++) grid.GetCell(i).IsExplored = true;
        var unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
        grid.AddUnit(unit, grid.GetCell(0, 0), 0f);
        grid.FindPath(grid.GetCell(1, 1), grid.GetCell(8, 7), unit);
        Env.Global.Set("grid", grid);
        Env.Global.Set("unit", unit);
        Env.Global.Set("path", grid.GetPath());
        Env.Global.Set("to", grid.GetCell(8, 7));
        return grid;
    }

    [Fact]
    public void CompiledCallsGiveWhatTheReflectiveCallsGave()
    {
        var grid = BuildGrid();
        var go = new SceneObject("holder");
        go.CreateChild("kid");
        Env.Global.Set("go", go);
        // Each case runs past the point where its member is compiled: the first runs (reflective)
        // and the later ones (compiled) must read the same, errors included.
        var cases = new (string Code, string Expected)[]
        {
            ("return CS.System.MathF.Sqrt(16)", "4.0"),
            ("return CS.System.MathF.Sqrt('x')", "bad argument #1 to System.MathF.Sqrt (number expected, got string)"),
            ("return V(3, 4, 0):Length()", "5.0"),
            ("local p = V(1, 2, 3) p.X = 7 return p.X + p.Y", "9.0"),
            ("local p = V(1, 2, 3) local q = p q.Z = 0 return p.Z", "0.0"),
            ("return tostring(V(1, 2, 3) + V(1, 1, 1))", "<2, 3, 4>"),
            ("return tostring(V(1, 2, 3) * 2) .. tostring(2 * V(1, 2, 3)) .. tostring(V(1, 2, 3) * V(2, 2, 2))", "<2, 4, 6><2, 4, 6><2, 4, 6>"),
            ("return V(1, 2, 3) == V(1, 2, 3), V(1, 2, 3) == V(1, 2, 4)", "true,false"),
            ("local b = CS.Orrin.Engine.Bounds(V(0, 0, 0), V(1, 1, 1)) b.Center = V(5, 0, 0) return b.Center.X, b.Max.X", "5.0,6.0"),
            ("return V.Dot(V(1, 2, 3), V.UnitY)", "2.0"),
            ("return V('a', 'b')", "no overload of System.Numerics.Vector3.new takes (string, string)"),
            ("return go.Name, go:Find('kid').Name", "holder,kid"),
            ("return go:Find({})", "bad argument #1 to Orrin.Engine.SceneObject:Find (string expected, got table)"),
            ("return go.Find('kid')", "needs an object as self"),
            ("return grid:GetCell(12).Index, grid:GetCell(3.0).Index, grid:GetCell(2, 1).Index", "12,3,12"),
            ("return grid:GetCell(grid:GetCell(45).coordinates).Index", "45"),
            ("return grid:GetCell(grid:GetCell(45).Position).Index", "45"),
            ("return grid:GetCell(3.5)", "no overload of Orrin.HexGrid:GetCell takes (number)"),
            ("return grid:GetCell()", "no overload of Orrin.HexGrid:GetCell takes ()"),
            ("return grid:GetCell(100000)", "ArgumentOutOfRangeException"),
            ("return grid:GetCell(4).Elevation, grid:GetCell(4).IsUnderwater", "0,false"),
            ("return to.PathFrom.PathFrom.Index, path[0].Index, path.Count",
                $"{grid.GetCell(8, 7).PathFrom!.PathFrom!.Index},{grid.GetCell(1, 1).Index},{grid.GetPath()!.Count}"),
            ("return path[100]", "ArgumentOutOfRangeException"),
            ("return grid:GetCell(7).Nope", "'Nope' is not a member of Orrin.HexCell"),
            ("return CS.Orrin.Engine.GameInput.GetKey(CS.Orrin.Engine.KeyCode.A), CS.Orrin.Engine.GameInput.GetKey('Space')", "false,false"),
            ("grid:GetCell(9).Elevation = 'high'", "bad argument #1 to Orrin.HexCell.Elevation (integer expected, got string)"),
            ("return CS.Orrin.HexDirectionExtensions.Opposite(CS.Orrin.HexDirection.E), CS.Orrin.HexDirectionExtensions.Opposite(9)", "4,6"),
            ("CS.Orrin.Engine.FrameTime.Scale = 0.5 local s = CS.Orrin.Engine.FrameTime.Scale CS.Orrin.Engine.FrameTime.Scale = 1 return s", "0.5"),
            ("local l = CS.System.Collections.Generic.List_Int32() l:Add(4) l:Add(5) local a = l:ToArray() a[1] = a[0] * 10 return a[1], a.Length, l[1]", "40,2,5"),
            ("local a = CS.System.Collections.Generic.List_Int32():ToArray() return a[0]", "IndexOutOfRangeException"),
        };
        // Runs one chunk many times and returns how many different results it gave, then the first
        // two. The status from pcall is left out and its message kept, so an error is compared as
        // text like a value. Floats are written with one decimal and integers as they are, so a
        // call that turned 4.0 into 4 would count as a second result.
        Env.DoString("""
            V = CS.System.Numerics.Vector3
            function runCase(code, calls)
              local f = load(code, '=case')
              local seen, order = {}, {}
              for i = 1, calls do
                local r = table.pack(pcall(f))
                local parts = {}
                for k = 2, r.n do
                  local v = r[k]
                  parts[#parts + 1] = math.type(v) == 'float' and string.format('%.1f', v) or tostring(v)
                end
                local text = table.concat(parts, ',')
                if not seen[text] then seen[text] = true order[#order + 1] = text end
              end
              return #order, order[1], order[2]
            end
            """);
        foreach (var (code, expected) in cases)
        {
            var r = Env.DoString($"return runCase([==[{code}]==], {Calls})");
            // The array counts from zero: r[0] is the number of different results, and 1 means all
            // runs agreed. The text is then checked with Contains because an error message can
            // hold more than the part a case names.
            Assert.True((long)r[0]! == 1, $"{code}: the compiled call read \"{r[2]}\" where the reflective one read \"{r[1]}\"");
            Assert.Contains(expected, (string)r[1]!);
        }
        // The cases ran the compiled calls, not the reflective ones all along.
        var getCell = TypeBinding.For(typeof(HexGrid)).Methods["GetCell"].Overloads;
        // No case calls the overload taking a Ray, so it is left out. Reading ParameterTypes[0]
        // relies on each GetCell overload having a parameter.
        Assert.All(getCell.Where(o => o.ParameterTypes[0] != typeof(Ray)), o => Assert.True(o.Fast.IsCompiled, o.Signature));
        Assert.True(TypeBinding.For(typeof(Vector3)).Methods["Length"].Overloads[0].Fast.IsCompiled);
        Assert.True(TypeBinding.For(typeof(Bounds)).Setters["Center"].IsCompiled);
    }

    /// <summary>
    /// A null from FastPath is a valid answer that leaves the member reflective, so the loops
    /// themselves can fail only by an exception. The total at the end guards against null becoming
    /// the answer nearly everywhere.
    /// </summary>
    [Fact]
    public void EveryVisibleMemberGetsACompiledCallOrKeepsTheReflectiveOne()
    {
        int compiled = 0;
        foreach (var type in ScriptApi.Types.Values)
        {
            var b = TypeBinding.For(type);
            foreach (var ov in b.Methods.Values.Concat(b.StaticMethods.Values).Concat(b.Operators.Values).SelectMany(g => g.Overloads))
                compiled += FastPath.ForOverload(ov, ov.SelfType) is null ? 0 : 1;
            foreach (var g in b.Getters.Values) compiled += FastPath.ForGetter(g.Member, g.Member.DeclaringType) is null ? 0 : 1;
            foreach (var g in b.StaticGetters.Values) compiled += FastPath.ForGetter(g.Member, null) is null ? 0 : 1;
            foreach (var ov in b.Constructor?.Overloads ?? Array.Empty<Overload>()) compiled += FastPath.ForOverload(ov, null) is null ? 0 : 1;
        }
        Assert.True(compiled > 1000, $"{compiled} members compiled");
    }

    [Fact]
    public void ListedStructsCrossAsValuesWithoutNativeObjects()
    {
        var go = new SceneObject("holder");
        Env.Global.Set("go", go);
        // Read after go is handed over, so an entry made for that object cannot be taken for one
        // behind a vector.
        int before = Env.Bridge.LiveObjectCount;
        // Each pass makes two operands and their sum, 300 vectors in all. keep[i] ends as (i, i,
        // 0), the source of (3, 3, 0), (100, 100, 0) and (2, 2, 0) below.
        Env.DoString("""
            local V = CS.System.Numerics.Vector3
            keep = {}
            for i = 1, 100 do keep[i] = V(i, 0, 0) + V(0, i, 0) end
            """);
        Assert.Equal(before, Env.Bridge.LiveObjectCount); // no object table entries behind them
        Env.DoString("""
            local p = go.Transform.LocalPosition
            p.X = 5                                     -- a copy: the transform keeps its position
            untouched = go.Transform.LocalPosition.X
            go.Transform.LocalPosition = keep[3]
            """);
        Assert.Equal(0.0, Env.Global.Get<double>("untouched"));
        Assert.Equal(new Vector3(3, 3, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 100, 0), Env.DoString("return keep[100]")[0]);
        // A script asking for the metatable gets the type's name as a string, not a table it could
        // change.
        Assert.Equal("System.Numerics.Vector3", Env.DoString("return getmetatable(keep[1])")[0]);

        // A vector handed to a native method, and one sent to a Lua function.
        var received = new List<Vector3>();
        Env.Global.Set("sink", received);
        Env.DoString("sink:Add(keep[2])");
        var echo = Env.DoString("return function(v) return v.Y * 2 end")[0] as LuaFunction;
        Assert.Equal(14.0, echo!.Func<Vector3, double>(new Vector3(0, 7, 0)));
        Assert.Equal(new[] { new Vector3(2, 2, 0) }, received);
    }

    [Fact]
    public void CellLookUpsPathStepsAndUnitMovesAllocateNothingOnceWarm()
    {
        BuildGrid();
        // Each body runs inside a for loop that supplies i. The path step writes the global c,
        // going back to the end cell when PathFrom runs out; bodies with a local c do not touch
        // it. The unit move must stay last, as the final assertion reads where it left the unit.
        var loops = new (string Name, string Body)[]
        {
            ("cell look-up by index", "local c = grid:GetCell(i % 100)"),
            ("cell look-up by coordinates", "local c = grid:GetCell(coords)"),
            ("cell properties", "local e, t = cell.Elevation, cell.TerrainTypeIndex"),
            ("path step", "c = c.PathFrom if c == nil then c = to end"),
            ("path element", "local c = path[i % path.Count]"),
            ("unit move", "unit.Location = grid:GetCell(i % 2 + 22)"),
        };
        Env.DoString("coords = grid:GetCell(37).coordinates cell = grid:GetCell(5) c = to");
        foreach (var (name, body) in loops)
        {
            var run = (LuaFunction)Env.DoString($"return function(n) for i = 1, n do {body} end end")[0]!;
            run.Invoke(Calls * 4); // compiled, jitted, the string cache filled
            // Finalizers of userdata left by earlier work would otherwise run inside the measured
            // calls and grow the bridge's free-id stack: that is not the calls' allocation. The
            // collection also drops the objects' userdata, so the calls warm up once more after it.
            Env.FullGc();
            // Lua frees a userdata with a finalizer only in a cycle after the one that finalized
            // it, so the second collection clears what the first left.
            Env.FullGc();
            run.Invoke(Calls * 4);
            // Steady state: the runtime's own tiering work can land in one round on a busy
            // machine, so a few rounds are measured and one of them must allocate nothing; a call
            // that allocates allocates in every round.
            long allocated = long.MaxValue;
            for (int round = 0; round < 5 && allocated != 0; round++)
            {
                // The counter is per thread, so allocations by other threads stay out. The loop is
                // inside the Lua function, so one Invoke covers 5000 passes.
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Invoke(5000);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(allocated == 0, $"{name}: {allocated} bytes over 5000 calls in the best of 5 rounds");
        }
        // The last pass has i = 5000, and 5000 % 2 + 22 = 22, which shows that the measured moves
        // really took place.
        Assert.Equal(22L, Env.DoString("return unit.Location.Index")[0]);
    }
}
