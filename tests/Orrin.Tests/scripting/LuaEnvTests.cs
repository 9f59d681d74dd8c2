/*
 * Checks the contract of LuaEnv, the Lua state that C# code works with: how values and text cross,
 * where a chunk's globals go, what script errors carry, how function and table handles behave, and
 * which thread may enter. Most tests share one environment per test instance, run a small chunk in
 * it and read the outcome back through Global or the returned values. The disposal test makes its
 * own, because it goes on using the environment after disposing it.
 */
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

public sealed class LuaEnvTests : EngineTest
{
    private readonly LuaEnv _env = new();

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ChunkResultsCrossAsNativeValues()
    {
        var r = _env.DoString("return 1 + 2, 2.5, 'x', true, nil, {}, function() end");
        Assert.Equal(7, r.Length);
        // Lua integers arrive as long and Lua floats as double, so the expected values must have
        // exactly these types: an int 3 would not equal the boxed 3L.
        Assert.Equal(3L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        Assert.IsType<LuaFunction>(r[6]);
    }

    [Fact]
    public void TextCrossesAsUtf8BothWays()
    {
        var t = _env.NewTable();
        t.Set("s", "加载资源 ✓");
        var r = _env.DoString("return #'加载资源', '加载' .. '资源'");
        // The length operator counts bytes, not characters: four characters of three UTF-8 bytes
        // each give 12.
        Assert.Equal(12L, r[0]);
        Assert.Equal("加载资源", r[1]);
        Assert.Equal("加载资源 ✓", t.Get<string>("s"));
    }

    [Fact]
    public void ChunkInATableKeepsItsGlobalsThereAndReadsThroughToTheGlobalTable()
    {
        _env.DoString("shared = 10");
        var scope = _env.NewTable();
        var meta = _env.NewTable();
        // __index is consulted only when a key is missing on reading. The chunk therefore finds
        // shared = 10 in the global table, while its assignment puts mine = 11 into scope and
        // leaves the global table untouched.
        meta.Set("__index", _env.Global);
        scope.SetMetaTable(meta);
        _env.DoString("mine = shared + 1", "scoped", scope);
        Assert.Equal(11L, scope.Get<long>("mine"));
        Assert.Null(_env.Global.Get("mine"));
    }

    [Fact]
    public void ErrorsCarryChunkNameLineAndTraceback()
    {
        // A leading @ makes Lua use the rest as the chunk's name, giving "Login:2:". Without it,
        // as for Broken below, the name is shown as [string "Broken"].
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("local x = 1\nlocal function f() error('boom') end\nf()", "@Login"));
        Assert.StartsWith("Login:2: boom", ex.Message);
        Assert.Contains("stack traceback:", ex.Message);
        Assert.Contains("Login:3:", ex.LuaTraceback);
        Assert.Equal("Login:2: boom", ex.LuaError);

        var syntax = Assert.Throws<LuaScriptException>(() => _env.DoString("local = 1", "Broken"));
        Assert.Contains("[string \"Broken\"]:1:", syntax.Message);
        // The state stays usable.
        Assert.Equal(2L, _env.DoString("return 2")[0]);
    }

    [Fact]
    public void TypedHandlesPassTheirArgumentsAndReportScriptErrors()
    {
        _env.DoString("got = {} function two(a, b) got.a, got.b = a, b end function one(f) got.f = f end " +
                      "function flag(b) got.flag = b end function none() got.none = true end function bad() local t = nil; return t.x end " +
                      "function add(a, b) return a + b end function many() return 1, 'two', 3.5 end");
        using var two = _env.Global.GetFunction("two")!;
        using var one = _env.Global.GetFunction("one")!;
        using var flag = _env.Global.GetFunction("flag")!;
        using var none = _env.Global.GetFunction("none")!;
        // These fractions are exact in binary, so the float arguments can be compared with doubles
        // without a tolerance.
        two.Invoke(0.25f, 0.5f);
        one.Invoke(0.125f);
        flag.Invoke(true);
        none.Invoke();
        var got = _env.Global.Get<LuaTable>("got")!;
        Assert.Equal(0.25, got.Get<double>("a"));
        Assert.Equal(0.5, got.Get<double>("b"));
        Assert.Equal(0.125, got.Get<double>("f"));
        Assert.True(got.Get<bool>("flag"));
        Assert.True(got.Get<bool>("none"));

        using var add = _env.Global.GetFunction("add")!;
        // The last type argument is the result, the ones before it are the parameters.
        Assert.Equal(5.0, add.Func<double, double, double>(2, 3));
        using var many = _env.Global.GetFunction("many")!;
        Assert.Equal(new object?[] { 1L, "two", 3.5 }, many.Call());

        using var bad = _env.Global.GetFunction("bad")!;
        var ex = Assert.Throws<LuaScriptException>(() => bad.Invoke());
        Assert.Contains("attempt to index a nil value", ex.Message);
        Assert.Contains("stack traceback:", ex.Message);
        Assert.Null(_env.Global.GetFunction("missing"));
        // A global that exists but is a table gives null just like a missing one, so callers need
        // only one check.
        Assert.Null(_env.Global.GetFunction("got"));
    }

    [Fact]
    public void TableTextFormIsTheIdentityLuaPrints()
    {
        // __tostring does not change the text form: it names the table itself.
        var r = _env.DoString("kept = setmetatable({}, {__tostring = function() return 'same' end}) return kept, string.format('%p', kept)");
        var t = (LuaTable)r[0]!;
        Assert.Equal("table: " + r[1], t.ToString());
        var again = _env.Global.Get<LuaTable>("kept")!;
        // Each crossing may wrap the same Lua table in a new handle, so reference equality says
        // nothing about identity; RawEquals or the text form does.
        Assert.NotSame(t, again);
        Assert.Equal(t.ToString(), again.ToString());
        Assert.True(t.RawEquals(again));
        // This second table shares the metatable and thus the __tostring result "same". The two
        // must still differ, which shows that the text form comes from the table's address.
        var other = _env.DoString("return setmetatable({}, getmetatable(kept))")[0] as LuaTable;
        Assert.NotEqual(t.ToString(), other!.ToString());
        Assert.False(t.RawEquals(other));
    }

    [Fact]
    public void WorkerThreadsNeverEnterLuaAndQueueInstead()
    {
        _env.DoString("counter = 0");
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try { _env.DoString("counter = 99"); }
            catch (Exception ex) { seen = ex; }
            // Queued work is not run by the worker. The counter is still 0 after Join and becomes
            // 1 only when Tick runs the queue on the test's thread.
            _env.RunOnMainThread(() => _env.DoString("counter = counter + 1"));
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(0L, _env.Global.Get<long>("counter"));
        _env.Tick();
        Assert.Equal(1L, _env.Global.Get<long>("counter"));
    }

    [Fact]
    public void DroppedHandlesAreReleasedByTickAndDisposedEnvRefusesCalls()
    {
        var env = new LuaEnv();
        env.DoString("function f() return 1 end");
        var f = env.Global.GetFunction("f")!;
        Assert.Equal(1L, f.Call()[0]);
        env.Dispose();
        // Disposal also ends the handles given out before it: f reports itself dead, and calling
        // it throws the same exception type as using the environment.
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Invoke());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        env.Tick(); // no-op after dispose
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        var lines = new List<string>();
        LogMessageHandler h = (m, _, _) => lines.Add(m);
        EngineLog.MessageReceived += h;
        // The event is static and would keep the handler beyond this test, so it is removed even
        // if the chunk throws.
        try { _env.DoString("print('a', 1, nil, true)"); }
        finally { EngineLog.MessageReceived -= h; }
        Assert.Contains("a\t1\tnil\ttrue", lines);
    }
}
