using Orrin.Engine;
using Orrin.Engine.Content;
using static Orrin.LuaNative;

namespace Orrin.Tests.Scripting;

/// <summary>No script can hang the client or take all its memory: the time budget of every call
/// into Lua, the interrupt of a quit signal, and the heap cap.</summary>
public sealed class ScriptLimitsTests : HeadlessTest
{
    private static readonly TimeSpan ShortBudget = TimeSpan.FromMilliseconds(200);

    /// <summary>For calls that must keep to their budget: on a busy machine a short call can lose the CPU for longer than the short one.</summary>
    private static readonly TimeSpan AmpleBudget = TimeSpan.FromHours(1);

    private readonly LuaEnv _env = new(64L << 20, ShortBudget);

    // hookMask(): the hook masks of the calling thread and of the main state, as scripts see them.
    private static readonly LuaCallable HookMask = new DelegateCallable("hookMask", static (env, L) =>
    {
        lua_pushinteger(L, lua_gethookmask(L) | lua_gethookmask(env.MainState));
        return 1;
    });

    // callBack(f): native code calling the script function f, a nested call from native code into Lua.
    private static readonly LuaCallable CallBack = new DelegateCallable("callBack", static (env, L) =>
    {
        using var f = env.NewFunction(L, 1);
        f.Invoke();
        return 0;
    });

    public ScriptLimitsTests()
    {
        foreach (var (name, callable) in new[] { ("hookMask", HookMask), ("callBack", CallBack) })
        {
            IntPtr L = _env.MainState;
            _env.PushWrapped(L, callable);
            SetGlobal(L, name);
        }
    }

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("while true do end", 1)]
    [InlineData("local n = 0\nwhile true do pcall(function() while true do n = n + 1 end end) end", 2)]
    [InlineData("while true do xpcall(function() while true do end end, function() while true do end end) end", 1)]
    [InlineData("local f = coroutine.wrap(function() while true do end end)\nf()", 1)]
    [InlineData("local co = coroutine.create(function() while true do end end)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)", 1)]
    [InlineData("local f = coroutine.wrap(function()\n local g = coroutine.wrap(function() while true do pcall(function() while true do end end) end end)\n g() end)\nf()", 2)]
    [InlineData("local co = coroutine.create(function() while true do end end)\nwhile true do pcall(coroutine.resume, co) end", 2)]
    [InlineData("callBack(function()\n local f = coroutine.wrap(function() callBack(function() while true do end end) end)\n f() end)", 2)]
    public void AnEndlessCallIsStoppedAtItsBudgetNamingScriptAndLine(string script, int line)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(script, "@Logic.Loop"));
        Assert.Contains("time budget", ex.Message);
        Assert.Contains($"Logic.Loop:{line}:", ex.Message);
        _env.CallBudget = AmpleBudget;
        Assert.Equal(3L, _env.DoString("local n = 0 for i = 1, 3 do n = n + 1 end return n")[0]); // the next call runs normally
    }

    [Fact]
    public void NoHookRunsWhileACallKeepsToItsBudgetNorAfterAStoppedCall()
    {
        const string probe = """
            local masks = { hookMask() }
            local co = coroutine.create(function() masks[#masks + 1] = hookMask() coroutine.yield() masks[#masks + 1] = hookMask() end)
            coroutine.resume(co)
            coroutine.wrap(function() masks[#masks + 1] = hookMask() end)()
            callBack(function() masks[#masks + 1] = hookMask() end)
            coroutine.resume(co)
            local n = 0 for i = 1, 1e6 do n = n + i end
            masks[#masks + 1] = hookMask()
            return table.concat(masks, ',')
            """;
        _env.CallBudget = AmpleBudget;
        Assert.Equal("0,0,0,0,0,0", _env.DoString(probe)[0]);
        // A stopped call armed its threads: the next call, and a coroutine it left suspended, run without a hook.
        _env.CallBudget = ShortBudget;
        Assert.Throws<LuaScriptException>(() => _env.DoString("""
            held = coroutine.create(function() while true do coroutine.yield(hookMask()) end end)
            for i = 1, 3 do coroutine.resume(held) end
            callBack(function() while true do pcall(coroutine.wrap(function() while true do end end)) end end)
            """));
        _env.CallBudget = AmpleBudget;
        Assert.Equal("0,0,0", _env.DoString("local a = hookMask() local _, b = coroutine.resume(held) return a .. ',' .. b .. ',' .. hookMask()")[0]);
        Assert.Equal("0,0,0,0,0,0", _env.DoString(probe)[0]);
    }

    [Fact]
    public void AnEndlessUpdateIsStoppedEveryFrameAndTheFramesGoOn()
    {
        LuaExtern.SetLuaEnv(_env);
        var go = new SceneObject("Main");
        LuaExtern.Add(go, new TextAsset("frames = 0\nfunction MainUpdate() frames = frames + 1\n while true do end end", "Main"), "Main", true);
        Engine.RunFrames(3);
        Assert.Equal(3L, _env.Global.Get<object>("frames"));
        var stops = Log.Where(l => l.Message.Contains("time budget")).ToList();
        // The first stop is logged whole with the script's line; the same error in the next frames is counted, not repeated.
        Assert.True(stops.Count >= 1 && stops.All(l => l.Message.Contains("Main:3: script stopped")), string.Join("\n", Log.Select(l => l.Kind + " " + l.Message)));
    }

    [Fact]
    public void AnInterruptFromAnotherThreadStopsTheRunningCallAndLaterCallsRun()
    {
        _env.CallBudget = AmpleBudget;
        using var started = new ManualResetEventSlim();
        LogMessageHandler onLog = (m, _, _) => { if (m == "looping") started.Set(); };
        EngineLog.MessageReceived += onLog;
        var quitter = new Thread(() =>
        {
            started.Wait();
            _env.Interrupt(); // what a quit signal does to every environment (InterruptAll would reach other tests running alongside)
        });
        quitter.Start();
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("print('looping')\nwhile true do pcall(function() while true do end end) end", "@Logic.Endless"));
        quitter.Join();
        EngineLog.MessageReceived -= onLog;
        Assert.Contains("the client is quitting", ex.Message);
        Assert.Contains("Logic.Endless:2:", ex.Message);
        Assert.Equal("quit ran", _env.DoString("return 'quit ran'")[0]); // the quit calls after it
    }

    [Fact]
    public void TheHeapIsCappedAsNotEnoughMemoryAndTheStateLivesOn()
    {
        _env.CallBudget = AmpleBudget; // the budget counts wall-clock time, and filling 64 MB takes a while
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("local t = {} for i = 1, 100 do t[i] = string.rep('x', 16 << 20) end"));
        Assert.Contains("not enough memory", ex.Message);
        _env.FullGc();
        Assert.InRange(_env.HeapBytes, 1, 64L << 20);
        Assert.Equal(5L, _env.DoString("return #string.rep('y', 5)")[0]);
    }

    [Fact]
    public void AHierarchyDeeperThanTheLimitIsRefusedAtTheCallThatWouldMakeIt()
    {
        _env.CallBudget = AmpleBudget; // the budget counts the native work of the call too: this one is not about it
        var r = _env.DoString("""
            local root = CS.Orrin.Engine.SceneObject('root')
            local node, made = root, 1
            local ok, err = pcall(function()
              for i = 1, 60000 do node = node:CreateChild('n' .. i) made = made + 1 end
            end)
            local x = node.Transform.Position.X
            local clone = CS.Orrin.Engine.ObjectCloner.Instantiate(root)
            return ok, err, made, x, clone.Transform:Find('n1/n2/n3') ~= nil
            """, "@Logic.Deep");
        Assert.Equal(false, r[0]);
        Assert.Contains("Logic.Deep:4:", (string)r[1]!);
        Assert.Contains($"at most {Transform.MaxDepth} are allowed", (string)r[1]!);
        Assert.Equal((long)Transform.MaxDepth, r[2]);
        Assert.Equal(0.0, Convert.ToDouble(r[3]));
        Assert.Equal(true, r[4]);
        foreach (var o in Engine.Objects.Where(o => o.Transform.Parent is null).ToList()) EngineObject.Destroy(o);
        Engine.RunFrame();
        Assert.All(Engine.Objects, o => Assert.True(o.IsDestroyed));

        // Two chains of 600 levels: joining them would pass the limit, so the move is refused.
        SceneObject Chain() { var top = new SceneObject("top"); var n = top; for (int i = 1; i < 600; i++) n = n.CreateChild("c"); return top; }
        var (a, b) = (Chain(), Chain());
        var deepest = a;
        while (deepest.Transform.ChildCount > 0) deepest = deepest.Transform.GetChild(0).SceneObject;
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(deepest.Transform));
        Assert.Null(b.Transform.Parent);
    }
}
