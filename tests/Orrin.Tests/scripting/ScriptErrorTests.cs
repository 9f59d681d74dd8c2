/*
 * Runs Lua scripts with faults in them on a headless engine and checks what reaches the log and
 * the ScriptErrorOverlay. StartScripts packs script text into an archive and starts LuaMgr on it;
 * a test then runs frames or calls DoString, and reads the outcome through Lines and Overlay.
 * Tests about the overlay call Development first, because without that setting none is made.
 * Expected messages hold script line numbers, so moving a line in an embedded script changes its
 * assertions.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>Script errors as the author meets them: on the console once per period with repeats
/// counted, on the overlay in development, and with messages that name the file and line.</summary>
public sealed class ScriptErrorTests : HeadlessTest
{
    private void Development(bool on) => Settings.Current = Settings.Current.With(Settings.DevelopmentDef, on ? "true" : "false");

    private SceneComponent StartUpOwner() => new SceneObject("Main").AddComponent<Camera>();

    /// <summary>
    /// Looked up in the services at each read and null while none is registered, which is how a
    /// test sees that no overlay was made.
    /// </summary>
    private ScriptErrorOverlay? Overlay => Engine.Services.Find<ScriptErrorOverlay>();

    private static string TextOf(SceneObject root, string path) => root.Find(path)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// The archive is registered before InitLua because InitLua loads the main script from it. A
    /// syntax error in main therefore comes out of this method as a LuaScriptException, before the
    /// manager is returned.
    /// </summary>
    private LuaMgr StartScripts(string main, params (string Path, string Text)[] modules)
    {
        RegisterLuaArchive(modules.Append(("Main.lua.txt", main)).ToArray());
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(StartUpOwner());
        return mgr;
    }

    [Fact]
    public void AFailingUpdateIsLoggedOncePerPeriodCountedShownAndCalledAgainWhileOtherHostsRun()
    {
        Development(true);
        // Counting comes before the failing line, so frames rises even in calls that fail. The
        // read of t.field is the script's fifth line, which gives the Main:5 expected below.
        var mgr = StartScripts("""
            frames, other = 0, 0
            function MainUpdate()
              frames = frames + 1
              local t = nil
              return t.field
            end
            """);
        // A second host with a working update: its counter keeping pace with frames proves that
        // one failing host does not stop the other.
        LuaComponent.Add(new SceneObject("Other"), (LuaTable)mgr.Env!.DoString("return { ctor = function() return true end, update = function() other = other + 1 end }")[0]!);

        // All 110 frames fall within the first period, hence one whole record in the log while the
        // overlay counts each failure.
        Engine.RunFrames(110);
        var errors = Lines(LogKind.Exception).ToList();
        Assert.Single(errors);
        Assert.Contains("Main.MainUpdate: Main:5: attempt to index a nil value (local 't')", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
        Assert.Equal(new object?[] { 110L, 110L }, mgr.Env.DoString("return frames, other"));

        var overlay = Overlay!;
        Assert.True(overlay.IsShown);
        var root = overlay.Root!;
        Assert.Equal(ScriptErrorOverlay.SortOrder, root.GetComponent<Canvas>()!.SortOrder);
        Assert.StartsWith("Main:5", TextOf(root, "Panel/Location"));
        Assert.Contains("attempt to index a nil value", TextOf(root, "Panel/Message"));
        Assert.Contains("in function 'MainUpdate'", TextOf(root, "Panel/Traceback"));
        Assert.Equal("repeated 110 times", TextOf(root, "Panel/Count"));

        // Each period ends with one line counting its repeats; the error is not told whole again.
        Engine.RunFrames(600);
        // The 600 further frames pass the end of at least two periods; the check is a minimum, not
        // an exact number.
        var counted = Lines(LogKind.Error).Where(l => l.Contains("repeated")).ToList();
        Assert.True(counted.Count >= 2, string.Join("\n", counted));
        Assert.All(counted, l => Assert.StartsWith("Main.MainUpdate: the error \"Main:5: attempt to index a nil value (local 't')\" repeated", l));
        Assert.Single(Lines(LogKind.Exception));

        // Dismissed, it goes; the next error brings it back.
        root.Find("Panel/Dismiss")!.GetComponent<UIButton>()!.Click();
        Assert.False(overlay.IsShown);
        Engine.RunFrame();
        Assert.True(overlay.IsShown);
        // The script has failed 711 times by now, yet the count is blank: dismissing starts it
        // again, and a single occurrence shows no number.
        Assert.Equal("", TextOf(root, "Panel/Count"));
    }

    [Fact]
    public void TheOverlayLetsThePointerThroughToTheGameAllButItsDismissButton()
    {
        Development(true);
        UiSystem.Attach(Engine);
        StartScripts("");
        var game = UiFactory.Button(new SceneObject("Game").AddComponent<Canvas>().SceneObject, "Under", "under", 20);
        // Stretched with zero offsets so the button lies under both points clicked below;
        // otherwise an unchanged count after the second click would prove nothing.
        game.Rect.SetStretch(0, 0, 0, 0);
        int clicks = 0;
        game.Clicked += () => clicks++;
        ScriptErrors.Report("loader", "Loader:1: bad data");
        Engine.RunFrame();
        var root = Overlay!.Root!;
        var panel = root.Find("Panel")!.GetComponent<UIImage>()!.Rect.ScreenRect;
        var dismiss = root.Find("Panel/Dismiss")!.GetComponent<UIButton>()!.Rect.ScreenRect;

        // Half the width and a third of the height is a point on the panel away from Dismiss, so
        // the game's button must get the click and the overlay must stay.
        ClickAt(panel.X + panel.Width / 2, panel.Y + panel.Height / 3);
        Assert.Equal(1, clicks);
        Assert.True(Overlay.IsShown);
        ClickAt(dismiss.X + dismiss.Width / 2, dismiss.Y + dismiss.Height / 2);
        Assert.Equal(1, clicks);
        Assert.False(Overlay.IsShown);
    }

    [Fact]
    public void WithoutTheDevelopmentSettingErrorsAreLoggedAndNoOverlayIsMade()
    {
        Development(false);
        StartScripts("function MainUpdate() error('boom') end");
        Engine.RunFrames(3);
        Assert.Single(Lines(LogKind.Exception));
        Assert.Null(Overlay);
        Assert.DoesNotContain(Engine.Objects, o => o.Name == ScriptErrorOverlay.CanvasName);
    }

    [Fact]
    public void ASyntaxErrorInTheMainScriptNamesMainAndShowsOnTheOverlayOverTheBlankWindow()
    {
        Development(true);
        // The doubled equals sign is on the second line, giving Main:2. StartScripts throws and no
        // manager comes back, so the overlay must already be up when the error leaves InitLua.
        var ex = Assert.Throws<LuaScriptException>(() => StartScripts("function MainAwake()\n  local x = = 1\nend"));
        Assert.StartsWith("Main:2:", ex.Message);
        Assert.True(Overlay!.IsShown);
        Assert.StartsWith("Main:2", TextOf(Overlay.Root!, "Panel/Location"));
    }

    [Fact]
    public void ModuleErrorsNameTheFileWithItsFoldersAndAMissingModuleSaysWhatWasLookedFor()
    {
        var mgr = StartScripts("", ("Logic/Screens/Clicker.lua.txt", "local M = {}\nfunction M.click() local n = nil; return n + 1 end\nreturn M"));
        var ex = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("local C = require 'Logic.Screens.Clicker'\nC.click()", "@Caller"));
        Assert.StartsWith("Logic/Screens/Clicker:2: attempt to perform arithmetic on a nil value (local 'n')", ex.Message);
        Assert.Contains("Caller:2:", ex.LuaTraceback);

        var missing = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("require 'Logic.Util.Helpers'", "@Caller"));
        Assert.Contains("no script 'Logic.Util.Helpers' in the script loaders: looked for Helpers.lua.txt in any folder (the last name 'Helpers', as it names a script folder", missing.Message);
        // Common is not a script folder, so the dotted name is kept whole, where
        // Logic.Util.Helpers above was cut down to Helpers.lua.txt.
        var plain = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("require 'Common.Util'", "@Caller"));
        Assert.Contains("looked for Common.Util.lua.txt in any folder (the whole name, as it names none of the script folders", plain.Message);

        // An error raised by native code names the script line that called it.
        var native = Assert.Throws<LuaScriptException>(() => mgr.Env!.DoString("local x = 1\nCS.Orrin.Engine.SceneObject('a'):NoSuchMethod()", "@Caller"));
        Assert.StartsWith("Caller:2:", native.Message);
    }

    [Fact]
    public void AnAmbiguousModuleNameLoadsTheFileItSpellsAndWarnsOnce()
    {
        var mgr = StartScripts("",
            ("Logic/Hello.lua.txt", "return 'outer'"),
            ("Logic/Game/Hello.lua.txt", "return 'inner'"));
        Assert.Equal("outer", mgr.Env!.DoString("return require 'Logic.Hello'")[0]);
        mgr.Env.DoString("package.loaded['Logic.Game.Hello'] = nil");
        Assert.Equal("inner", mgr.Env.DoString("return require 'Logic.Game.Hello'")[0]);
        // Emptying the package.loaded entry makes require go to the loader again. This second load
        // of Logic.Hello must add no warning to the two already given.
        mgr.Env.DoString("package.loaded['Logic.Hello'] = nil; require 'Logic.Hello'");
        var warnings = Lines(LogKind.Warning).Where(l => l.Contains("ambiguous")).ToList();
        Assert.Equal(2, warnings.Count); // once per module name
        Assert.Contains("Module 'Logic.Hello' is ambiguous: Logic/Game/Hello.lua.txt, Logic/Hello.lua.txt all answer to it; loading Logic/Hello.lua.txt", warnings[0]);
    }

    [Fact]
    public void ScriptTracebacksLeaveOutTheSandboxsFramesAndCountLevelsAsLuaDoes()
    {
        var env = StartScripts("").Env!;
        var r = env.DoString("""
            local function here() local t = debug.traceback('here'); return t end
            local function up() local t = debug.traceback('up', 2); return t end
            local ok, caught = xpcall(function() local t = nil; return t.x end, debug.traceback)
            local co = coroutine.create(function() coroutine.yield() end)
            coroutine.resume(co)
            return here(), up(), caught, debug.traceback(co), debug.traceback({})
            """, "@Tb");
        Assert.StartsWith("here\nstack traceback:\n\tTb:1: in ", (string)r[0]!);
        Assert.StartsWith("up\nstack traceback:\n\tTb:6: in main chunk", (string)r[1]!);
        var caught = (string)r[2]!;
        Assert.StartsWith("Tb:3: attempt to index a nil value (local 't')\nstack traceback:", caught);
        Assert.Contains("Tb:3: in main chunk", caught);
        Assert.DoesNotContain("prelude", caught);
        Assert.DoesNotContain("rawxpcall", caught);
        Assert.Contains("Tb:4: in function <Tb:4>", (string)r[3]!);
        // A message that is neither a string nor nil is handed back as it came, as in standard
        // Lua.
        Assert.IsType<LuaTable>(r[4]);
    }

    [Fact]
    public void ScriptsReportErrorsTheyCaughtThroughScriptErrors()
    {
        Development(true);
        var mgr = StartScripts("");
        mgr.Env!.DoString("""
            local ok, err = xpcall(function() error('bad data') end, debug.traceback)
            CS.Orrin.ScriptErrors.Report('loader', err)
            CS.Orrin.ScriptErrors.Report('loader', err)
            """, "@Loader");
        // Both reports carry the same text, so the log gets one record while the overlay's entry
        // counts 2. The location is taken from the text itself, as a string is all that is passed
        // in.
        Assert.Single(Lines(LogKind.Exception), l => l.StartsWith("ScriptCallException: loader: Loader:1: bad data"));
        Assert.Equal(2, Overlay!.Errors[0].Count);
        Assert.Equal("Loader:1", Overlay.Errors[0].Location);
    }
}
