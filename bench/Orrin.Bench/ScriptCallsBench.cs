/*
 * Times small Lua loops whose body makes one call into C# through the bridge, and loops doing
 * comparable work through raw C functions. Setup builds a hex map, a unit and a path, then
 * publishes them twice in the Lua globals: as bridged objects (grid, cell, v) and as bare userdata
 * with hand-made metatables (cgrid, ccell, cv). The C functions at the end serve the second set
 * and reach the C# objects through the static fields, so Setup must run before a loop does. Run
 * subtracts the empty loop's time and prints cold, warm and per-round figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrin.Engine;
using static Orrin.LuaNative;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.Bench;

/// <summary>
/// What a script call into C# costs, per call kind: the bridge's call against a Lua C function
/// doing the same work in the same VM (a raw C function, or a C __index/__newindex metamethod
/// where the script reads or sets a member), in ns per call net of the empty loop and managed
/// bytes per call, first run (cold: binding built, JIT) and warm (best of the rounds).
/// </summary>
public sealed unsafe class ScriptCallsBench : IBenchmark
{
    public string Name => "script-calls";
    public string Summary => "script calls into C# (MathF.Sqrt, vectors, SceneObject.Name, hex cells, path steps, unit moves) vs Lua C functions; ns and B per call";

    // The baseline C functions reach the same objects through these (the bench's own, one run at a time).
    private static HexCell[] s_cells = Array.Empty<HexCell>();
    /// <summary>
    /// Static because the unmanaged callbacks have no instance to work from; a handle on the Lua
    /// side carries no more than an index.
    /// </summary>
    private static SceneObject? s_object;
    private static HexUnit? s_unit;
    private static List<HexCell>? s_path;
    /// <summary>
    /// Registry reference to the Lua table of cell handles. PushCell fetches existing userdata from
    /// it, so returning a cell creates nothing new.
    /// </summary>
    private static int s_cellsRef;

    private sealed record Kind(string Label, string Ours, string Baseline);

    /// <summary>
    /// The bodies run with i from 1 to n. The map has 40 x 30 = 1200 cells, so i % 1200 stays
    /// within the valid indices 0 to 1199. The path steps go back to the end cell when PathFrom
    /// gives nil, and the unit body alternates between two cells so that the location changes from
    /// one call to the next.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("MathF.Sqrt(x)", "local x = Sqrt(i)", "local x = csqrt(i)"),
        new("floor: C sqrt behind the check", "local x = wsqrt(i)", "local x = csqrt(i)"),
        new("floor: C# callable, unchecked", "local x = rsqrt(i)", "local x = csqrt(i)"),
        new("Vector3:Length()", "local x = v:Length()", "local x = cv:Length()"),
        new("v.X", "local x = v.X", "local x = cv.X"),
        new("Vector3 + Vector3", "local x = v + w", "local x = cv + cw"),
        new("SceneObject.Name", "local x = go.Name", "local x = cgo.Name"),
        new("grid:GetCell(index)", "local x = grid:GetCell(i % 1200)", "local x = cgrid:GetCell(i % 1200)"),
        new("grid:GetCell(x, z)", "local x = grid:GetCell(i % 40, 3)", "local x = cgrid:GetCell(i % 1200)"),
        new("grid:GetUnitCount()", "local x = grid:GetUnitCount()", "local x = cgrid:GetCell(5)"),
        new("grid:GetCell(coords)", "local x = grid:GetCell(coords)", "local x = cgrid:GetCellAt(ccoords)"),
        new("cell.Elevation", "local x = cell.Elevation", "local x = ccell.Elevation"),
        new("cell.TerrainTypeIndex", "local x = cell.TerrainTypeIndex", "local x = ccell.TerrainTypeIndex"),
        new("path step cell.PathFrom", "c = c.PathFrom if c == nil then c = last end", "c = c.PathFrom if c == nil then c = clast end"),
        new("path step path[i]", "local x = path[i % pathLength]", "local x = cpath[i % pathLength]"),
        new("unit.Location = cell", "unit.Location = (i % 2 == 0) and a or b", "cunit.Location = (i % 2 == 0) and ca or cb"),
    };

    public void Run(string[] args)
    {
        // Defaults for --calls and --rounds; a later pair overrides an earlier one, and text that
        // is no number makes int.Parse throw.
        int calls = 200_000, rounds = 7;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var engine = GameEngine.CreateHeadless(log: new LogSink { WriteToConsole = false });
        var env = new LuaEnv();
        try
        {
            Setup(env);
            // Measures loop and local assignment alone, the part taken off the other times. The
            // short Invoke after it keeps its first-call costs out of the measurement.
            var empty = Loop(env, "local x = i");
            empty.Invoke(1000);
            Console.WriteLine($"{calls:N0} calls per round, best of {rounds} rounds; every kind's rounds interleaved with its baseline's and the other kinds'");
            // First run: each kind's first call, then its first round (compiling included), in turn.
            var ours = new LuaFunction[Kinds.Length];
            var theirs = new LuaFunction[Kinds.Length];
            var firstUs = new double[Kinds.Length];
            var cold = new double[Kinds.Length];
            double emptyNs = Best(empty, calls, rounds);
            for (int k = 0; k < Kinds.Length; k++)
            {
                ours[k] = Loop(env, Kinds[k].Ours);
                theirs[k] = Loop(env, Kinds[k].Baseline);
                long start = Stopwatch.GetTimestamp();
                // A single iteration before the first full round, so the one-time set-up cost
                // shows up in microseconds on its own and not in the cold column.
                ours[k].Invoke(1);
                firstUs[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                cold[k] = Time(ours[k], calls) - emptyNs;
                // The result is dropped: this only warms up the baseline before the compared
                // rounds.
                Time(theirs[k], calls);
            }
            // Warm: round after round over all kinds, so that drift of the machine hits every kind alike.
            var warm = Enumerable.Repeat(double.MaxValue, Kinds.Length).ToArray();
            // Starts at MaxValue so that the first round replaces it.
            var baseline = Enumerable.Repeat(double.MaxValue, Kinds.Length).ToArray();
            var ratios = Kinds.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < rounds; r++)
            {
                // The empty loop is timed again in each round and its lowest value kept, so the
                // subtracted cost can only fall while the rounds go on.
                emptyNs = Math.Min(emptyNs, Time(empty, calls));
                for (int k = 0; k < Kinds.Length; k++)
                {
                    double a = Time(ours[k], calls), b = Time(theirs[k], calls);
                    warm[k] = Math.Min(warm[k], a);
                    baseline[k] = Math.Min(baseline[k], b);
                    // With 2 ns for the empty loop, 32 ns for the call and 12 ns for the C
                    // function this gives 30 / 10 = 3.
                    ratios[k].Add((a - emptyNs) / (b - emptyNs));
                }
            }
            Console.WriteLine($"{"call",-32} {"1st µs",7} {"cold ns",8} {"warm ns",8} {"B/call",7} {"C fn ns",8} {"ratio",6} {"median",6}");
            for (int k = 0; k < Kinds.Length; k++)
            {
                ratios[k].Sort();
                double w = warm[k] - emptyNs, c = baseline[k] - emptyNs;
                // The ratio column divides the best rounds, which may be different ones, while the
                // median column uses pairs from the same round. Bytes are counted in an extra run
                // here, after the timing is over.
                Console.WriteLine($"{Kinds[k].Label,-32} {firstUs[k],7:0.0} {cold[k],8:0.0} {w,8:0.0} {BytesPerCall(ours[k], calls),7:0.##} {c,8:0.0} {w / c,6:0.00} {ratios[k][ratios[k].Count / 2],6:0.00}");
            }
            Console.WriteLine();
            Console.WriteLine("1st µs: the very first call (binding built, reflective call); cold: the first round of calls, compiling");
            Console.WriteLine("included; warm: best round; ns net of the empty loop; ratio: warm / the C function's best round;");
            Console.WriteLine("median: the median over the rounds of the call / the C function in the same round (goal <= 3, 0 B).");
        }
        finally
        {
            // The Lua environment goes first, while the engine whose objects its globals refer to
            // is still up.
            env.Dispose();
            engine.Shutdown();
        }
    }

    /// <summary>A Lua function running <paramref name="body"/> n times, i the loop counter.</summary>
    private static LuaFunction Loop(LuaEnv env, string body) =>
        (LuaFunction)env.DoString($"return function(n) for i = 1, n do {body} end end", "=bench")[0]!;

    /// <summary>
    /// One Invoke covers the whole loop, so the cost of entering Lua is spread over the calls: with
    /// 200,000 calls, 1 µs adds 0.005 ns to each.
    /// </summary>
    private static double Time(LuaFunction f, int calls)
    {
        long start = Stopwatch.GetTimestamp();
        f.Invoke(calls);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
    }

    private static double Best(LuaFunction f, int calls, int rounds)
    {
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++) best = Math.Min(best, Time(f, calls));
        return best;
    }

    /// <summary>
    /// Counts managed memory allocated on this thread, where the loop runs; userdata and tables
    /// made by Lua do not appear. Allocations by Invoke itself are spread over the calls.
    /// </summary>
    private static double BytesPerCall(LuaFunction f, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Invoke(calls);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    private static void Setup(LuaEnv env)
    {
        var grid = HexSearchBench.BuildMap(40, 30, seed: 7);
        var unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
        grid.AddUnit(unit, grid.GetCell(0, 0), 0f);
        HexCell from = grid.GetCell(2, 2), to = grid.GetCell(30, 25);
        // Has to come before GetPath, which returns the path found for these two cells, or null if
        // there is none.
        grid.FindPath(from, to, unit);
        var path = grid.GetPath() ?? throw new InvalidOperationException("the bench map has no path between its two cells");
        // Position i also becomes the key in the Lua cell table, and PushCell looks cells up by
        // their Index, so the two have to agree.
        s_cells = Enumerable.Range(0, grid.CellCount).Select(i => grid.GetCell(i)).ToArray();
        s_object = new SceneObject("bench object");
        s_unit = unit;

        var g = env.Global;
        env.DoString("Sqrt = CS.System.MathF.Sqrt v = CS.System.Numerics.Vector3(1, 2, 3) w = CS.System.Numerics.Vector3(4, 5, 6)");
        g.Set("go", s_object);
        g.Set("grid", grid);
        g.Set("unit", unit);
        g.Set("cell", grid.GetCell(5, 5));
        g.Set("coords", grid.GetCell(7, 9).coordinates);
        g.Set("a", grid.GetCell(10, 10));
        g.Set("b", grid.GetCell(11, 10));
        g.Set("last", to);
        g.Set("path", path);
        g.Set("pathLength", path.Count);
        // The path-step body reads c before it assigns it, so c needs a cell before the first loop
        // runs.
        env.DoString("c = last");

        IntPtr L = env.MainState;
        // The baseline's cells: one userdata per cell holding its index, kept in a table by index.
        lua_createtable(L, s_cells.Length, 0);
        for (int i = 0; i < s_cells.Length; i++)
        {
            PushHandle(L, i, "cell");
            lua_rawseti(L, -2, i);
        }
        // luaL_ref pops the value it stores. The copy goes to the registry and the table itself is
        // left for the global ccells.
        lua_pushvalue(L, -1);
        s_cellsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        SetGlobal(L, "ccells");

        Register(L, "csqrt", &CSqrt);
        // The floors: the same C function behind the check every script call has (an error comes
        // back as a value and is raised in Lua), and a C# callable called raw (dispatch alone).
        env.PushHelper(L, LuaEnv.Helper.Wrap1);
        // Wrap1 is called with CSqrt as its one argument, and the function it returns becomes
        // wsqrt.
        lua_pushcclosure(L, &CSqrt, 0);
        lua_callk(L, 1, 1, 0, IntPtr.Zero);
        SetGlobal(L, "wsqrt");
        new DelegateCallable("sqrt", static (_, L) =>
        {
            lua_pushnumber(L, MathF.Sqrt((float)lua_tonumberx(L, 1, null)));
            return 1;
        }).PushRaw(L);
        SetGlobal(L, "rsqrt");
        PushVector(L, new Vector3(1, 2, 3));
        SetGlobal(L, "cv");
        PushVector(L, new Vector3(4, 5, 6));
        SetGlobal(L, "cw");
        PushHandle(L, 0, "object");
        SetGlobal(L, "cgo");
        PushHandle(L, 0, "grid");
        SetGlobal(L, "cgrid");
        PushHandle(L, 0, "unit");
        SetGlobal(L, "cunit");
        var at = grid.GetCell(7, 9).coordinates;
        // Two 32-bit integers, X then Z, in 8 bytes without a metatable; GetCellAt reads them back
        // in that order.
        var ud = (int*)lua_newuserdatauv(L, 8, 0);
        ud[0] = at.X;
        ud[1] = at.Z;
        SetGlobal(L, "ccoords");
        // Takes the handles of the same cells the bridged globals cell, a, b and last refer to. It
        // depends on ccells having been set above.
        env.DoString($"ccell = ccells[{grid.GetCell(5, 5).Index}] ca = ccells[{grid.GetCell(10, 10).Index}] cb = ccells[{grid.GetCell(11, 10).Index}] clast = ccells[{to.Index}]");
        s_path = path;
        // The index 0 is only a filler here: PathIndex reads s_path and ignores the handle's
        // content.
        PushHandle(L, 0, "path");
        SetGlobal(L, "cpath");
    }

    private static void Register(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        lua_pushcclosure(L, f, 0);
        SetGlobal(L, name);
    }

    /// <summary>A baseline object: a userdata of its index, with the metatable of its kind.</summary>
    private static void PushHandle(IntPtr L, int index, string kind)
    {
        *(int*)lua_newuserdatauv(L, 4, 0) = index;
        // Stays on top of the stack while the switch fills it, and lua_setmetatable pops it,
        // leaving the userdata as the one value pushed.
        lua_createtable(L, 0, 2);
        switch (kind)
        {
            case "cell":
                lua_pushcclosure(L, &CellIndex, 0);
                SetField(L, -2, "__index");
                break;
            case "object":
                lua_pushcclosure(L, &ObjectIndex, 0);
                SetField(L, -2, "__index");
                break;
            case "grid":
                // The grid's __index is a table and not a function, so Lua finds GetCell and
                // GetCellAt itself and enters C only for the call.
                lua_createtable(L, 0, 2);
                lua_pushcclosure(L, &GetCell, 0);
                SetField(L, -2, "GetCell");
                lua_pushcclosure(L, &GetCellAt, 0);
                SetField(L, -2, "GetCellAt");
                SetField(L, -2, "__index");
                break;
            case "path":
                lua_pushcclosure(L, &PathIndex, 0);
                SetField(L, -2, "__index");
                break;
            case "unit":
                lua_pushcclosure(L, &UnitNewIndex, 0);
                SetField(L, -2, "__newindex");
                break;
        }
        lua_setmetatable(L, -2);
    }

    private static void PushVector(IntPtr L, Vector3 v)
    {
        *(Vector3*)lua_newuserdatauv(L, (nuint)sizeof(Vector3), 0) = v;
        lua_createtable(L, 0, 2);
        // The methods table, holding Length. The closure made from it below takes it off the stack
        // as its upvalue, which leaves the metatable at -2 for SetField.
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &VectorLength, 0);
        SetField(L, -2, "Length");
        lua_pushcclosure(L, &VectorIndex, 1); // methods table as upvalue
        SetField(L, -2, "__index");
        lua_pushcclosure(L, &VectorAdd, 0);
        SetField(L, -2, "__add");
        lua_setmetatable(L, -2);
    }

    /// <summary>The key at idx when it is the ASCII text <paramref name="name"/>.</summary>
    private static bool KeyIs(IntPtr L, int idx, ReadOnlySpan<byte> name)
    {
        // Compares Lua's own bytes in place, so no managed string is made. The length counts too:
        // "Xy" does not match "X". A key that is neither string nor number gives a null pointer
        // and false.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p != null && new ReadOnlySpan<byte>(p, (int)len).SequenceEqual(name);
    }

    /// <summary>
    /// Pushes exactly one value: the table and then the cell's handle are pushed, and the table is
    /// removed from beneath it. A null cell becomes nil, which ends a walk along PathFrom.
    /// </summary>
    private static void PushCell(IntPtr L, HexCell? cell)
    {
        if (cell is null) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, s_cellsRef);
        lua_rawgeti(L, -1, cell.Index);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Works in float precision through MathF.Sqrt, like the bridged call. An argument that is not
    /// a number counts as 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CSqrt(IntPtr L)
    {
        lua_pushnumber(L, MathF.Sqrt((float)lua_tonumberx(L, 1, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int VectorLength(IntPtr L)
    {
        lua_pushnumber(L, ((Vector3*)lua_touserdata(L, 1))->Length());
        return 1;
    }

    /// <summary>
    /// X is answered straight from the memory of the userdata. Other keys are looked up in the
    /// methods table in the upvalue, so Length gives its function and an unknown key nil.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int VectorIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "X"u8)) { lua_pushnumber(L, ((Vector3*)lua_touserdata(L, 1))->X); return 1; }
        lua_pushvalue(L, 2);
        lua_rawget(L, UpvalueIndex(1));
        return 1;
    }

    /// <summary>
    /// Adds before it creates the result: (1, 2, 3) + (4, 5, 6) gives (5, 7, 9). The new userdata
    /// shares the first operand's metatable, so no table is built per addition.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int VectorAdd(IntPtr L)
    {
        var sum = *(Vector3*)lua_touserdata(L, 1) + *(Vector3*)lua_touserdata(L, 2);
        *(Vector3*)lua_newuserdatauv(L, (nuint)sizeof(Vector3), 0) = sum;
        lua_getmetatable(L, 1);
        lua_setmetatable(L, -2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjectIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "Name"u8)) PushString(L, s_object!.Name);
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The userdata's integer picks the cell from s_cells, then the key is compared name by name;
    /// the order of the tests decides how many comparisons a member costs.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CellIndex(IntPtr L)
    {
        var cell = s_cells[*(int*)lua_touserdata(L, 1)];
        if (KeyIs(L, 2, "Elevation"u8)) lua_pushinteger(L, cell.Elevation);
        else if (KeyIs(L, 2, "TerrainTypeIndex"u8)) lua_pushinteger(L, cell.TerrainTypeIndex);
        else if (KeyIs(L, 2, "PathFrom"u8)) PushCell(L, cell.PathFrom);
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Argument 1 is the grid itself, from the colon call, so the index is argument 2. It must lie
    /// within s_cells.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetCell(IntPtr L)
    {
        PushCell(L, s_cells[(int)lua_tointegerx(L, 2, null)]);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GetCellAt(IntPtr L)
    {
        var p = (int*)lua_touserdata(L, 2);
        // Turns offset coordinates back into column and row: X 3, Z 9 gives x = 3 + 9 / 2 = 7 and
        // index 9 * 40 + 7 = 367. The 40 is the map width chosen in Setup and has to change with
        // it.
        int z = p[1], x = p[0] + z / 2;
        PushCell(L, x >= 0 && z >= 0 && z * 40 + x < s_cells.Length ? s_cells[z * 40 + x] : null);
        return 1;
    }

    /// <summary>
    /// The key is a zero-based list index, which i % pathLength keeps between 0 and the last step.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int PathIndex(IntPtr L)
    {
        PushCell(L, s_path![(int)lua_tointegerx(L, 2, null)]);
        return 1;
    }

    /// <summary>
    /// Lua passes the unit, the key and the new value. The value is a cell handle, so its integer
    /// selects the cell; other keys are ignored, and an assignment returns nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int UnitNewIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "Location"u8)) s_unit!.Location = s_cells[*(int*)lua_touserdata(L, 3)];
        return 0;
    }
}
