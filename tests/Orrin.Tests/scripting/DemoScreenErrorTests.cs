/*
 * Runs the repository's own Lua screens in a headless engine beside four faulty ones and checks
 * how each fault is reported. The constructor registers all scripts in one archive, starts Lua
 * from it and runs two frames so that the menu is up. Each test then opens a faulty module through
 * the script side's own screen opener, looks up the resulting scene objects by name, and compares
 * the text on the screen or in the log with the newest entry of the script error overlay.
 */
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>The demo's screens (this repository's content/lua) meeting the classic mistakes: the
/// screen says what went wrong, the overlay shows it, and the back button still leads to the menu.</summary>
public sealed class DemoScreenErrorTests : HeadlessTest
{
    private readonly LuaEnv _env;

    public DemoScreenErrorTests()
    {
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, "true");
        UiSystem.Attach(Engine);
        var scripts = RepositoryScripts().Concat(new[]
        {
            ("Logic/Screens/BrokenBuild.lua.txt", "local S = { title = 'Broken' }\nfunction S.build(panel)\n  CS.Orrin.Engine.UI.UiFactory.Text(panel, 'Half', 'half built', 30)\n  local missing = nil\n  missing.call()\nend\nreturn S"),
            ("Logic/Screens/BrokenSyntax.lua.txt", "local S = { title = 'Syntax' }\nfunction S.build(panel)\n  if then\nend\nreturn S"),
            ("Logic/Screens/NeedsMissing.lua.txt", "local Helpers = require 'Logic.Util.Helpers'\nreturn { title = 'Needs', build = function() end }"),
            ("Logic/Screens/FailsEachFrame.lua.txt", "local S = { title = 'Frames', frames = 0 }\nfunction S.build() end\nfunction S.update() S.frames = S.frames + 1; error('frame ' .. 'fault') end\nreturn S"),
        }).ToArray();
        // The archive has to be registered before InitLua, which runs the Main script out of it.
        RegisterLuaArchive(scripts);
        var mgr = LuaMgr.GetInstance();
        mgr.InitLua(new SceneObject("Main").AddComponent<Camera>());
        _env = mgr.Env!;
        Engine.RunFrames(2); // MainStart shows the menu
    }

    private static IEnumerable<(string, string)> RepositoryScripts()
    {
        // Climbs from the test output folder to the one holding Orrin.slnx, so the tests must run
        // from somewhere below the repository root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) dir = dir.Parent!;
        string lua = Path.Combine(dir.FullName, "content", "lua");
        // Archive entries use forward slashes on every platform, so Logic\Screens\A.lua.txt is
        // stored as Logic/Screens/A.lua.txt.
        return Directory.GetFiles(lua, "*.lua.txt", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(lua, f).Replace('\\', '/'), File.ReadAllText(f)));
    }

    /// <summary>
    /// Destroyed objects are filtered out, so a closed screen counts as absent when the tests look
    /// for its canvas.
    /// </summary>
    private SceneObject? Live(string name) => Engine.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// The module name is pasted into a single-quoted Lua string and must not contain a quote
    /// itself. The result is the opener's own boolean, the first value the chunk returns.
    /// </summary>
    private bool Open(string module) => (bool)_env.DoString($"return require('Framework.Screens').openModule('{module}')")[0]!;

    /// <summary>
    /// The last value is what openModule returns. It is true for BrokenBuild although its build
    /// fails, because the module itself did load; the other two never yield a module table. The
    /// numbers 5 and 3 are lines within the script texts registered by the constructor.
    /// </summary>
    [Theory]
    [InlineData("Logic.Screens.BrokenBuild", "Logic/Screens/BrokenBuild:5: attempt to index a nil value (local 'missing')", true)]
    [InlineData("Logic.Screens.BrokenSyntax", "Logic/Screens/BrokenSyntax:3: unexpected symbol near 'then'", false)]
    [InlineData("Logic.Screens.NeedsMissing", "no script 'Logic.Util.Helpers' in the script loaders: looked for Helpers.lua.txt", false)]
    public void AScreenThatFailsSaysSoOnScreenAndOnTheOverlayAndTheBackButtonLeadsToTheMenu(string module, string error, bool loads)
    {
        Assert.NotNull(Live("MenuCanvas"));
        Assert.Equal(loads, Open(module));
        var panel = Live("ScreenCanvas")!.Find("Panel")!;
        Assert.Contains(error, panel.Find("ScreenError")!.GetComponent<UIText>()!.Text);
        if (loads) Assert.Equal("half built", panel.Find("Half")!.GetComponent<UIText>()!.Text); // what was built stays

        var overlay = Engine.Services.Find<ScriptErrorOverlay>()!;
        Assert.True(overlay.IsShown);
        Assert.Contains(error, overlay.Errors[^1].Message);
        Assert.StartsWith("screen " + module, overlay.Errors[^1].Source);

        // The click is followed by one frame before the canvases are checked, which gives the
        // change of screen time to take effect.
        panel.Find("Back")!.GetComponent<UIButton>()!.Click();
        Engine.RunFrame();
        Assert.Null(Live("ScreenCanvas"));
        Assert.NotNull(Live("MenuCanvas"));
        Assert.True(overlay.IsShown); // the overlay outlives the screen until dismissed
    }

    [Fact]
    public void AScreenUpdateThatKeepsFailingIsCalledEveryFrameLoggedOnceAndTheAppGoesOn()
    {
        Assert.True(Open("Logic.Screens.FailsEachFrame"));
        // The frame counter kept by the script application is the measure that the main loop goes
        // on: it must advance by exactly 60 while the screen fails 60 times.
        long before = (long)_env.DoString("return require('Framework.App').frame")[0]!;
        Engine.RunFrames(60);
        Assert.Equal(before + 60, (long)_env.DoString("return require('Framework.App').frame")[0]!);
        // The script raises its own counter before it calls error, so 60 here means that update
        // was entered on each frame and not switched off after the first failure.
        Assert.Equal(60L, _env.DoString("return require('Logic.Screens.FailsEachFrame').frames")[0]);
        Assert.Single(Lines(LogKind.Exception), l => l.Contains("frame fault"));
        // Repeats are gathered in one overlay entry: 60 failures give a single log line and one
        // entry with Count 60.
        Assert.Equal(60, Engine.Services.Find<ScriptErrorOverlay>()!.Errors[^1].Count);
    }
}
