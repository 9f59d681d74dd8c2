using Orrin.Engine;
using static Orrin.LuaNative;

namespace Orrin.Tests.Scripting;

/// <summary>The ways a script could once run past its budget or a quit, each now ending with the
/// call's error: chunks named as the prelude, finalizers (which Lua runs with hooks off) from a
/// script's collection, the frame's collection step and closing, and pattern searches.</summary>
public sealed class ScriptEscapeTests : HeadlessTest
{
    private const string Loop = "function() while true do end end";

    private readonly LuaEnv _env;

    // Made once the test's engine is current: the environment logs to it.
    public ScriptEscapeTests() => _env = new LuaEnv(64L << 20, TimeSpan.FromMilliseconds(200));

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("load('while true do end', '=prelude\\0')()", "?:1:")]
    [InlineData("load('while true do end', '=prelude')()", "?:1:")]
    // A finalizer stopped by the budget leaves the call that collected a few instructions, then it stops too.
    [InlineData("setmetatable({}, { __gc = " + Loop + " })\ncollectgarbage()\nwhile true do end", "Logic.Escape:3:")]
    // The metatable's __gc set after the table got it is the one Lua would call.
    [InlineData("local mt = { __gc = function() end }\nsetmetatable({}, mt)\nmt.__gc = " + Loop + "\ncollectgarbage()\nwhile true do end", "Logic.Escape:5:")]
    [InlineData("local s = ('a'):rep(1e6)\nlocal r = s:find('.-.-.-.-.-b')", "Logic.Escape:2:")]
    [InlineData("local s = ('a'):rep(2e5)\nlocal r = s:match('(a*)*b')", "Logic.Escape:2:")]
    [InlineData("local s = ('a'):rep(2e5)\nlocal r = s:gsub('a-a-a-a-b', 'x')", "Logic.Escape:2:")]
    [InlineData("local s = ('a'):rep(2e5)\nfor w in s:gmatch('a*a*a*b') do end", "Logic.Escape:2:")]
    public void EachRouteEndsWithTheBudgetAtTheScriptLine(string script, string where)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(script, "@Logic.Escape"));
        Assert.Contains("time budget", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Equal(6L, _env.DoString("return #('x'):rep(6)")[0]);
    }

    [Fact]
    public void AFinalizerThatLoopsIsStoppedAndNamedWhereverTheCollectorRunsIt()
    {
        string[] Stops() => Log.Where(l => l.Message.Contains("A Lua finalizer (__gc) was stopped")).Select(l => l.Message).ToArray();
        // A script's own collection: the finalizer's line is named, and the call that ran the collection stops too.
        _env.DoString("setmetatable({}, { __gc = " + Loop + " })\ncollectgarbage()", "@Logic.Gc");
        Assert.Contains(Stops(), m => m.Contains("Logic.Gc:1: script stopped: it ran longer than its time budget"));

        // The collection a scene change or a frame runs outside any call: the finalizer waits for a budgeted one.
        _env.DoString("finalized = 0\nsetmetatable({}, { __gc = function() finalized = finalized + 1 end })\nsetmetatable({}, { __gc = " + Loop + " })", "@Logic.Frame");
        _env.FullGc();
        Assert.Contains(Stops(), m => m.Contains("Logic.Frame:3:"));
        _env.Tick();
        Assert.Equal(1L, _env.Global.Get<object>("finalized")); // the other one runs in the next frame
        _env.DoString("setmetatable({}, { __gc = " + Loop + " })", "@Logic.Step");
        for (int i = 0; i < 10_000 && !Stops().Any(m => m.Contains("Logic.Step")); i++) _env.Tick();
        Assert.Contains(Stops(), m => m.Contains("Logic.Step:1:"));

        // Closing runs the finalizers left, under the budget too.
        var closing = new LuaEnv(64L << 20, TimeSpan.FromMilliseconds(200));
        closing.DoString("kept = setmetatable({}, { __gc = " + Loop + " })", "@Logic.Close");
        closing.Dispose();
        Assert.Contains(Stops(), m => m.Contains("Logic.Close:1:"));
        Assert.Equal(2L, _env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void FinalizersRunAsLuaWouldRunThem()
    {
        var r = _env.DoString("""
            local order = {}
            local mt = { __gc = function(o) order[#order + 1] = o.name end }
            for i = 1, 3 do setmetatable({ name = 'o' .. i }, mt) end
            local later = setmetatable({ name = 'late' }, {})
            getmetatable(later).__gc = function() order[#order + 1] = 'never' end -- added after: not marked
            later = nil
            local again = setmetatable({ name = 'again' }, { __gc = function(o) order[#order + 1] = o.name; if #order < 6 then setmetatable(o, getmetatable(o)) end end })
            again = nil
            collectgarbage() collectgarbage() collectgarbage()
            local p = setmetatable({}, { __metatable = 'locked' })
            local ok, err = pcall(setmetatable, p, { __gc = function() end })
            local ok2, err2 = pcall(setmetatable, 1, {})
            return table.concat(order, ','), err, err2, getmetatable(mt) == nil and rawget(mt, '__gc') ~= nil
            """, "@Logic.Order");
        // Reverse order of marking, a finalizer that marks its object again runs again, the metatable keeps its __gc.
        Assert.Equal("again,o3,o2,o1,again,again", r[0]);
        Assert.Equal("cannot change a protected metatable", r[1]);
        Assert.Equal("bad argument #1 to 'setmetatable' (table expected, got number)", r[2]);
        Assert.Equal(true, r[3]);
    }

    [Fact]
    public void AQuitStopsACallWithTheBudgetOffAndTheCallsAfterShareAShortAllowance()
    {
        using var env = new LuaEnv(64L << 20, TimeSpan.Zero);
        using var started = new ManualResetEventSlim();
        LogMessageHandler onLog = (m, _, _) => { if (m == "looping") started.Set(); };
        EngineLog.MessageReceived += onLog;
        try
        {
            var quitter = new Thread(() => { started.Wait(); env.Interrupt(); });
            quitter.Start();
            var ex = Assert.Throws<LuaScriptException>(() => env.DoString("print('looping')\nsetmetatable({}, { __gc = function() while true do end end })\ncollectgarbage()\nwhile true do end", "@Logic.Quit"));
            quitter.Join();
            Assert.True(ex.StoppedForQuit);
            Assert.Contains("the client is quitting", ex.Message);
            Assert.Equal("after", env.DoString("return 'after'")[0]);
            Thread.Sleep(LuaEnv.QuitAllowance + TimeSpan.FromMilliseconds(100));
            // Past the allowance even an endless call ends at once, budget or not.
            var late = Assert.Throws<LuaScriptException>(() => env.DoString("while true do end", "@Logic.Late"));
            Assert.True(late.StoppedForQuit);
        }
        finally { EngineLog.MessageReceived -= onLog; }
        var budget = Assert.Throws<LuaScriptException>(() => _env.DoString("while true do end"));
        Assert.False(budget.StoppedForQuit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AQuitInMainStartIsAPlainLineNotAnErrorRecordUnlikeABudgetStop(bool quit)
    {
        LoggerHelper.GetInstance(); // error lines become error records, as in the client
        LuaExtern.SetLuaEnv(_env);
        if (quit) _env.CallBudget = TimeSpan.FromHours(1);
        using var started = new ManualResetEventSlim();
        LogMessageHandler onLog = (m, _, _) => { if (m == "starting") started.Set(); };
        EngineLog.MessageReceived += onLog;
        var quitter = new Thread(() => { if (started.Wait(TimeSpan.FromSeconds(60)) && quit) _env.Interrupt(); });
        quitter.Start();
        try
        {
            var go = new SceneObject("Main");
            LuaExtern.Add(go, new Orrin.Engine.Content.TextAsset("function MainStart()\n print('starting')\n while true do end\nend", "Main"), "Main", true);
            Engine.RunFrames(2);
        }
        finally
        {
            EngineLog.MessageReceived -= onLog;
            started.Set();
            quitter.Join();
        }
        Engine.RunFrames(1);
        string stop = quit ? "Main:3: script stopped: the client is quitting" : "Main:3: script stopped: it ran longer than its time budget";
        var lines = Log.Where(l => l.Message.Contains(stop)).ToList();
        Assert.NotEmpty(lines);
        if (quit)
        {
            Assert.All(lines, l => Assert.Equal(LogKind.Log, l.Kind));
            Assert.Contains(lines, l => l.Message == "Main.MainStart: " + stop);
            Assert.DoesNotContain(NewErrorRecords(), r => r.Contains("quitting"));
        }
        else
        {
            Assert.Contains(lines, l => l.Kind == LogKind.Exception);
            Assert.Contains(NewErrorRecords(), r => r.Contains(stop));
        }
    }

    // block(): native code that does not return until the test lets it, as C code the hook cannot reach.
    private static readonly ManualResetEventSlim Release = new();
    private static readonly LuaCallable Block = new DelegateCallable("block", static (_, _) =>
    {
        Release.Wait(TimeSpan.FromSeconds(60));
        return 0;
    });

    [Fact]
    public void AStoppedCallThatDoesNotComeBackIsReportedNamingTheScript()
    {
        _env.PushWrapped(_env.MainState, Block);
        SetGlobal(_env.MainState, "block");
        using var reported = new ManualResetEventSlim();
        LogMessageHandler onLog = (m, _, _) => { if (m.Contains("did not come back")) { reported.Set(); Release.Set(); } };
        _env.DoString("function hang()\n block()\nend");
        EngineLog.MessageReceived += onLog;
        try
        {
            using var hang = _env.Global.Get<LuaFunction>("hang")!;
            Assert.Throws<LuaScriptException>(() => hang.Invoke());
        }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.True(reported.IsSet);
        Assert.Contains(Lines(LogKind.Error), m => m.StartsWith("Script \"chunk\" (its function at line 1) was stopped (it ran longer than its time budget of 0.2 s) and did not come back within 2 s"));
    }
}
