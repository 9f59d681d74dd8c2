/*
 * Checks live reload of Lua scripts: a test writes sources into a folder, starts them through
 * StartDevScripts, rewrites a file and runs frames until the change shows in Lua globals. The
 * frames matter, because MainUpdate refreshes value and changes are taken in while frames run. The
 * cases cover changed modules, a changed or broken main script, and development switched off.
 */
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

/// <summary>Live reload from a source folder, with the real file watcher.</summary>
public sealed class ScriptReloadTests : DevScriptsTest
{
    /// <summary>
    /// Counter is required once and kept in a local, so value only changes after a reload if the
    /// table already held gets the new function. onreload records the names of each reload as one
    /// joined string.
    /// </summary>
    private const string Main = """
        local Counter = require 'Logic.Counter'
        reloads = {}
        function MainUpdate() value = Counter.value() end
        function onreload(names) reloads[#reloads + 1] = table.concat(names, ',') end
        """;

    private LuaEnv StartScripts(bool development = true, string main = Main)
    {
        // Written before the start because the main script requires it as soon as it runs.
        Write("Logic/Counter.lua.txt", "local Counter = { calls = 0 }\nfunction Counter.value() Counter.calls = Counter.calls + 1; return 1 end\nreturn Counter");
        return StartDevScripts(main, development);
    }

    private object? Value(LuaEnv env, string expr) => env.DoString("return " + expr)[0];

    [Fact]
    public void AChangedModuleIsUpdatedInPlaceKeepingItsStateAndOnreloadNamesIt()
    {
        var env = StartScripts();
        Engine.RunFrames(2);
        Assert.Equal(1L, Value(env, "value"));
        // sub(2) drops the marker character Lua keeps in front of a chunk's source name.
        Assert.Equal("Logic/Counter", Value(env, "debug.getinfo(require('Logic.Counter').value, 'S').source:sub(2)"));

        Write("Logic/Counter.lua.txt", "local Counter = { calls = 0 }\nfunction Counter.value() Counter.calls = Counter.calls + 1; return 2 end\nreturn Counter");
        Assert.True(RunFramesUntil(() => Value(env, "value") is 2L));
        Assert.Equal("Logic.Counter", Value(env, "reloads[1]"));
        // The new source says calls = 0 and has only just begun to run, so a count above 2 must
        // include the calls made before the reload.
        Assert.True((long)Value(env, "require('Logic.Counter').calls")! > 2); // the state it held stays

        // A failing reload is shown and the old code keeps running.
        Write("Logic/Counter.lua.txt", "local Counter = {\nfunction Counter.value() return 3 end");
        Assert.True(RunFramesUntil(() => Engine.Services.Find<ScriptErrorOverlay>()?.IsShown == true));
        var error = Engine.Services.Find<ScriptErrorOverlay>()!.Errors[^1];
        Assert.Equal("reload Logic.Counter", error.Source);
        Assert.StartsWith("Logic/Counter:2:", error.Message);
        // MainUpdate has to run again to set value; 2 and not 3 shows the earlier function still
        // answers.
        Engine.RunFrames(2);
        Assert.Equal(2L, Value(env, "value"));
    }

    [Fact]
    public void AnIdiomaticModuleKeepsItsStateForItsNewFunctionsAndResetOptsOut()
    {
        var env = StartScripts();
        // The functions reach the state in three ways: through Counter, through the alias log and
        // through own inside a nested block. A reload has to point them all at the kept tables.
        const string counter = "local Counter = { n = 0, log = { lines = 0 } }\nlocal log = Counter.log\n" +
            "local nav = {}\ndo local own = Counter; function nav.count() return own.n end end\nfunction Counter.nav() return nav end\n" +
            "function Counter.inc() Counter.n = Counter.n + 1; log.lines = log.lines + 1 end\nreturn Counter";
        Write("Logic/Tally.lua.txt", counter);
        env.DoString("C = require 'Logic.Tally'; C.inc(); C.inc(); C.inc()");

        // A comment-only save: the new inc works on the table the others hold, nested state too.
        Write("Logic/Tally.lua.txt", "-- saved again\n" + counter);
        RunFramesUntil(() => Value(env, "reloads[1]") is "Logic.Tally", "the first reload");
        // Three calls before the save and one after give 4 everywhere; a function bound to the new
        // table would have counted from 0.
        Assert.Equal(new object?[] { 4L, 4L, true, 4L }, env.DoString("C.inc(); return C.n, C.log.lines, C == require 'Logic.Tally', C.nav().count()"));

        // Opting out: the kept table starts again from the new values, fields the new one lacks go.
        Write("Logic/Tally.lua.txt", "local Counter = { n = 10, __reload = 'reset' }\nfunction Counter.inc() Counter.n = Counter.n + 1 end\nreturn Counter");
        RunFramesUntil(() => Value(env, "#reloads") is 2L, "the second reload");
        // The reset starts n at 10 and one call makes it 11, while C stays the same table that
        // require returns.
        Assert.Equal(new object?[] { 11L, true, true }, env.DoString("C.inc(); return C.n, C.log == nil, C == require 'Logic.Tally'"));
    }

    [Fact]
    public void AChangedMainScriptRunsAgainAndItsHostBindsTheNewFunctions()
    {
        var env = StartScripts();
        Engine.RunFrames(2);
        Write("Main.lua.txt", Main.Replace("value = Counter.value()", "value = 'new main ' .. Counter.value()"));
        Assert.True(RunFramesUntil(() => Value(env, "value") is "new main 1"));
        // Running the main script again empties reloads, so finding the entry shows that onreload
        // was called afterwards.
        Assert.Equal("Main", Value(env, "reloads[1]"));
    }

    [Fact]
    public void AMainScriptThatFailedToStartStartsOnceFixed()
    {
        // The syntax error keeps the whole chunk from running, so MainAwake is not even defined
        // until the file is repaired.
        var env = StartScripts(main: "function MainAwake() started = true end\nlocal = broken");
        Assert.True(Engine.Services.Find<ScriptErrorOverlay>()!.IsShown);
        Write("Main.lua.txt", "function MainAwake() started = true end\nfunction MainUpdate() value = 'fixed' end");
        Assert.True(RunFramesUntil(() => Value(env, "value") is "fixed"));
        Assert.Equal(true, Value(env, "started"));
    }

    [Fact]
    public void WithoutTheDevelopmentSettingTheFolderIsIgnoredAndTheArchiveRuns()
    {
        // The folder is still written and registered, but its main script would leave value at a
        // number, so the archive's text shows which one ran.
        var env = StartScripts(development: false);
        Assert.Equal("from the archive", Value(env, "value"));
        Assert.Null(Engine.Services.Find<ScriptReloader>());
    }
}
