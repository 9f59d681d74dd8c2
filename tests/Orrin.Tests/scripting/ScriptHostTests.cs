/*
 * Attaches Lua scripts to scene objects through LuaExtern, LuaBehaviour and LuaComponent and
 * checks which Lua functions get called, in what order and with what arguments. Most scripts
 * append a line to a global table named calls, and the test compares that table after running
 * frames. The first two hosts take a script's text and run it in the environment given to them in
 * the constructor; LuaComponent takes a ready Lua table instead. Destruction is completed by a
 * frame, so tests run one after Destroy before they look for the destroy call.
 */
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.Tests.Scripting;

/// <summary>The three hosts forwarding life-cycle calls, in a headless engine whose frames last 1/60 s.</summary>
public sealed class ScriptHostTests : ScriptTest
{
    /// <summary>
    /// Both hosts keep the environment statically, so each test points them at its own Env before
    /// it adds a host; otherwise scripts would run in an environment left from another test.
    /// </summary>
    public ScriptHostTests()
    {
        LuaExtern.SetLuaEnv(Env);
        LuaBehaviour.SetLuaEnv(Env);
    }

    private static TextAsset Script(string text) => new(text, "script");

    /// <summary>
    /// Reads the global anew on each use, so it may be used only once a script has created the
    /// table.
    /// </summary>
    private LuaTable Calls => Env.Global.Get<LuaTable>("calls")!;

    [Fact]
    public void MainScriptDefiningOnlyMainUpdateGetsBothFrameTimesEveryFrame()
    {
        Engine.Time.TimeScale = 0.5f;
        var go = new SceneObject("Main");
        // The final true selects main mode, in which the Main... names are called and the script's
        // globals are visible through Env.
        LuaExtern.Add(go, Script("calls = {} function MainUpdate(dt, unscaled) calls[#calls + 1] = { dt, unscaled } end"), "Main", true);
        Engine.RunFrames(3);
        Assert.Equal(3, Calls.Length);
        // The expected value is worked out in float and only then widened, to match the engine's
        // value bit for bit: about 0.00833 scaled against 0.01667 unscaled.
        Assert.Equal((double)(1f / 60f * 0.5f), Env.DoString("return calls[1][1]")[0]);
        Assert.Equal((double)(1f / 60f * 0.5f), Env.DoString("return calls[3][1]")[0]);
        Assert.Equal((double)(1f / 60f), Env.DoString("return calls[3][2]")[0]);
    }

    [Fact]
    public void MainModeForwardsEveryMainEntryPoint()
    {
        var go = new SceneObject("Main");
        // note(name) returns a recorder that writes its name and its arguments to four decimals.
        // Pause needs its own function because its argument is a boolean, which %.4f would reject.
        LuaExtern.Add(go, Script("""
            calls = {}
            local function note(name)
              return function(...)
                local args = {}
                for i, v in ipairs({...}) do args[i] = string.format('%.4f', v) end
                calls[#calls + 1] = name .. '(' .. table.concat(args, ',') .. ')'
              end
            end
            MainAwake, MainStart, MainLateUpdate = note('awake'), note('start'), note('late')
            MainFixedUpdate, MainOnAppPause, MainOnAppQuit = note('fixed'), function(p) calls[#calls + 1] = 'pause(' .. tostring(p) .. ')' end, note('quit')
            MainOnEnable, MainOnDisable, MainDestroy = note('enable'), note('disable'), note('destroy')
            """), "Main", true);
        // With the fixed step as long as a frame, one frame gives one fixed call, printed as
        // 0.0167.
        Engine.Time.FixedDeltaTime = 1f / 60f;
        Engine.RunFrame();
        Engine.NotifyPause(true);
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Engine.RunFrame(); // destroyed at the end of this frame: no more calls after it
        Engine.RunFrame();
        var all = Enumerable.Range(1, Calls.Length).Select(i => (string)Env.DoString($"return calls[{i}]")[0]!).ToList();
        // The first frame gives awake, start, fixed and late. Turning the object off and on gives
        // disable and enable at once, and Destroy adds a last disable before destroy, with no
        // fixed or late call in between.
        Assert.Equal(new[] { "awake()", "start()", "fixed(0.0167)", "late()", "pause(true)", "disable()", "enable()", "disable()", "destroy()" }, all);
    }

    [Fact]
    public void PlainHostReadsOnlyLowerCaseNamesAndFallsThroughToGlobals()
    {
        // Neither script defines start, so both hosts find this global one and it is recorded
        // twice.
        Env.DoString("calls = {} function start() calls[#calls + 1] = 'global start' end");
        LuaExtern.Add(new SceneObject("a"), Script("function MainUpdate() calls[#calls + 1] = 'main' end"), "PlainA", false);
        LuaExtern.Add(new SceneObject("b"), Script("function update(dt, u) calls[#calls + 1] = self.luaName .. (dt > 0 and u > 0 and ' timed' or '') end"), "PlainB", false);
        Engine.RunFrames(2);
        // Two starts, then one update for each of the two frames from PlainB. PlainA's MainUpdate
        // is not called, as plain mode ignores that name, and the null in the fifth slot shows
        // that nothing else was recorded.
        Assert.Equal(new object?[] { "global start", "global start", "PlainB timed", "PlainB timed", null },
            Env.DoString("return calls[1], calls[2], calls[3], calls[4], calls[5]"));
        // A plain script's own functions stay in its table.
        Assert.Null(Env.Global.Get("MainUpdate"));
        Assert.Null(Env.Global.Get("update"));
    }

    [Fact]
    public void ErrorsInForwardedCallsAreLoggedWithTheLuaTracebackAndTheHostIsCalledAgain()
    {
        // The counter in the message makes each frame's error text different; with the same text,
        // the second would be held back as a repeat and not logged.
        LuaExtern.Add(new SceneObject("Main"), Script("n = 0\nfunction MainUpdate()\n  n = n + 1\n  error('tick ' .. n)\nend"), "Main", true);
        Engine.RunFrames(2);
        var errors = Lines(LogKind.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Main.MainUpdate: Main:4: tick 1", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
        Assert.Contains("tick 2", errors[1]); // a different text is a different error
        Assert.Equal(2L, Env.DoString("return n")[0]);
    }

    [Fact]
    public void BehaviourSetsItselfUpOnCreationWithItsInjections()
    {
        var target = new SceneObject("Target");
        var go = new SceneObject("Holder");
        // Adding a component to an active object would wake it at once, before its name,
        // injections and script are set.
        go.SetActive(false);
        var host = go.AddComponent<LuaBehaviour>();
        host.luaName = "Hud";
        host.injections.Add(new Injection { name = "target", value = target });
        // A plain assignment would stay in the script's own table, so calls is created through _G;
        // reading it afterwards falls through to the globals. The injected object is seen under
        // its injection name, target.
        host.luaScript = Script("""
            _G.calls = {}
            function awake() calls[#calls + 1] = 'awake ' .. target.Name .. ' ' .. self.luaName end
            function onenable() calls[#calls + 1] = 'enable' end
            function update() calls[#calls + 1] = 'update' end
            function ondestroy() calls[#calls + 1] = 'destroy' end
            """);
        // Waking the object runs the script, then awake and onenable, with the injections already
        // in place.
        go.SetActive(true);
        Engine.RunFrame();
        EngineObject.Destroy(go);
        Engine.RunFrame();
        Assert.Equal(new object?[] { "awake Target Hud", "enable", "update", "destroy" }, Env.DoString("return calls[1], calls[2], calls[3], calls[4]"));
        Assert.Empty(host.injections);
    }

    /// <summary>
    /// The cases are a ctor that returns nothing, one that returns other values, one that is not a
    /// function, and none at all. Each is a quiet refusal: Add gives nil, no component stays on the
    /// object and no exception is logged.
    /// </summary>
    [Theory]
    [InlineData("function T.ctor(self) end")]
    [InlineData("function T.ctor(self) return self, 2 end")]
    [InlineData("T.ctor = 5")]
    [InlineData("")]
    public void ComponentWithAMissingOrWrongConstructorIsNotAttached(string ctor)
    {
        var go = new SceneObject("x");
        Env.Global.Set("go", go);
        Env.DoString("T = {} " + ctor);
        Assert.Null(Env.DoString("return CS.Orrin.LuaComponent.Add(go, T)")[0]);
        Assert.Null(go.GetComponent<LuaComponent>());
        Assert.Empty(Lines(LogKind.Exception));
    }

    [Fact]
    public void ComponentForwardsWithItsTableAndIsFoundOnlyOnItsObject()
    {
        var go = new SceneObject("one");
        var other = new SceneObject("two");
        Env.Global.Set("go", go);
        Env.Global.Set("other", other);
        // u holds only its name; ctor and the callbacks live in Unit and are reached through
        // __index, so the host must look them up in a way that honours metatables. Each callback
        // gets u as self, which is how the name gets into the recorded lines.
        Env.DoString("""
            calls = {}
            Unit = {}
            Unit.__index = Unit
            function Unit.new(name) return setmetatable({ name = name }, Unit) end
            function Unit:ctor() return true end
            function Unit:awake() calls[#calls + 1] = 'awake ' .. self.name end
            function Unit:update() calls[#calls + 1] = 'update ' .. self.name end
            function Unit:onanimatorevent(p) calls[#calls + 1] = 'event ' .. p end
            function Unit:ondestroy() calls[#calls + 1] = 'destroy' end
            u = Unit.new('knight')
            added = CS.Orrin.LuaComponent.Add(go, u)
            """);
        Assert.Equal(true, Eval("return added == u"));
        Engine.RunFrame();
        go.GetComponent<LuaComponent>()!.OnAnimatorEvent("hit");
        // Tables compare by identity: u is found on go, the same u is not found on the other
        // object, and a fresh empty table does not match u.
        Assert.Equal(new object?[] { true, true, false },
            Env.DoString("return CS.Orrin.LuaComponent.Get(go, u) == u, CS.Orrin.LuaComponent.Get(other, u) == nil, CS.Orrin.LuaComponent.Get(go, {}) == u"));
        EngineObject.Destroy(go);
        Engine.RunFrame();
        Assert.Equal(new object?[] { "awake knight", "update knight", "event hit", "destroy" }, Env.DoString("return calls[1], calls[2], calls[3], calls[4]"));
    }

    [Fact]
    public void GetFindsExternAndBehaviourTablesOnlyOnTheirOwnObject()
    {
        var go = new SceneObject("with");
        Env.Global.Set("go", go);
        Env.Global.Set("elsewhere", new SceneObject("without"));
        // The script publishes its own environment as hostTable, which is the table Get is asked
        // for.
        LuaExtern.Add(go, Script("_G.hostTable = _ENV"), "Plain", false);
        Assert.Equal(new object?[] { true, true, true, true },
            Env.DoString("""
                local X = CS.Orrin.LuaExtern
                return X.Get(go, hostTable) == hostTable, X.Get(elsewhere, hostTable) == nil,
                       X.Get(go, {}) == nil, CS.Orrin.LuaBehaviour.Get(go, hostTable) == nil
                """));
    }

    [Fact]
    public void IsNullIsTrueFromTheMomentAnObjectIsDestroyed()
    {
        var go = new SceneObject("doomed");
        Env.Global.Set("go", go);
        Assert.Equal(new object?[] { false, true }, Env.DoString("return CS.Orrin.SceneObjectExtention.IsNull(go), CS.Orrin.SceneObjectExtention.IsNull(nil)"));
        // No frame runs before the next assertion, so IsNull has to react to the Destroy call
        // itself and not to the later removal; the check after RunFrame covers that second state.
        Env.DoString("CS.Orrin.Engine.EngineObject.Destroy(go)");
        Assert.Equal(true, Eval("return CS.Orrin.SceneObjectExtention.IsNull(go)"));
        Engine.RunFrame();
        Assert.Equal(true, Eval("return CS.Orrin.SceneObjectExtention.IsNull(go)"));
    }
}
