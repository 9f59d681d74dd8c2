using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;
using Orrin.Tests.Scripting;
using Orrin.DevTools.Content;

namespace Orrin.Tests.Screens;

/// <summary>
/// The demo run headless from launch at the window shapes players use: every screen it shows must
/// lie wholly inside the window with no two interactive widgets on top of each other, and a resize
/// in the middle of a run moves the widgets and their hit areas in the same frame. The network
/// screen starts client threads, so these run alone, after the tests that count threads.
/// </summary>
[Collection(nameof(DemoScreenLayoutTests))]
public sealed class DemoScreenLayoutTests : HeadlessTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("orrin-layout").FullName;
    private readonly ContentServer _server;

    public DemoScreenLayoutTests()
    {
        string packaged = Path.Combine(_root, "packaged"), served = Path.Combine(_root, "served");
        ContentBuilder.Build(new ContentBuildOptions { SourceDir = RepositoryContent(), OutputDir = packaged, Version = "1.0.0" });
        ContentBuilder.Build(new ContentBuildOptions { SourceDir = RepositoryContent(), OutputDir = served, Version = "1.0.0" });
        _server = new ContentServer(served, 0).Start();
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Path.Combine(_root, "data"))
            .With(Settings.PackagedDirDef, packaged)
            .With(Settings.ResourceHostDef, "127.0.0.1:" + _server.Port)
            .With(Settings.RequestStallSecondsDef, "20")
            .With(Settings.DevelopmentDef, "true"); // the hot-fix screen is a development screen
        UiSystem.Attach(Engine);
        Engine.Scenes.Register(StartScene.Name, StartScene.Build);
        Main.ScriptStarter = LuaMgr.Starter;
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the test folder.");
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private LuaEnv ScriptEnv => LuaMgr.GetInstance().Env!;

    private void Launch(int width, int height)
    {
        Headless.ScreenWidth = width;
        Headless.ScreenHeight = height;
        Engine.Scenes.Load(StartScene.Name);
        Engine.RunFrame();
        AssertFits($"loading screen at {width}×{height}");
        RunFramesUntil(MenuShown, "the client to reach the menu");
    }

    private bool MenuShown() => Engine.Objects.Any(o => o.Name == "MenuCanvas" && !o.IsDestroyed);

    private SceneObject Live(string name) => Engine.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    private void AssertFits(string what)
    {
        var problems = LayoutAudit.Check(Engine);
        Assert.True(problems.Count == 0, what + ":\n" + string.Join("\n", problems));
    }

    private void Click(SceneObject parent, string path)
    {
        parent.Find(path)!.GetComponent<UIButton>()!.Click();
        Engine.RunFrame();
    }

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1600, 900 }, { 1000, 1000 }, { 3840, 2160 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryDemoScreenFitsTheWindow(int width, int height)
    {
        Launch(width, height);
        string at = $" at {width}×{height}";
        AssertFits("menu" + at);
        // The menu's panel is a column in the middle, however wide the window.
        var panel = Live("MenuCanvas").Find("Menu")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(width / 2f, panel.Center.X, 1);
        Assert.True(panel.Width <= width, $"menu panel {panel} is wider than the window");

        int entries = Live("MenuCanvas").Find("Menu/Entries")!.Transform.ChildCount;
        Assert.Equal(8, entries); // the demo menu: version, error report, hot fix, network, fog, arrows, client services, the hex game
        for (int i = 1; i <= entries; i++)
        {
            Click(Live("MenuCanvas"), "Menu/Entries/Entry" + i);
            Engine.RunFrame();
            // Screens with a scene of their own (hot fix, the 3D demos) come back through the overlay's
            // button; the hex game through its own menu button.
            bool ownScene = Engine.Objects.Any(o => o.Name == "BackOverlay" && !o.IsDestroyed);
            bool game = Engine.Objects.Any(o => o.Name == "HexGameHud" && !o.IsDestroyed);
            AssertFits($"menu entry {i}{(ownScene || game ? $" (scene {Engine.Scenes.ActiveScene.Name})" : "")}" + at);
            if (game) Click(Live("HexGameHud"), "Menu");
            else if (ownScene) Click(Live("BackOverlay"), "Back");
            else Click(Live("ScreenCanvas"), "Panel/Back");
            Assert.True(MenuShown(), $"entry {i} did not come back to the menu");
        }
        AssertFits("menu after the round trip" + at);
    }

    [Fact]
    public void AResizeMidRunMovesTheButtonsAndAClickOnAMovedOneLands()
    {
        Launch(540, 960);
        ScriptEnv.DoString(@"
            local UIKit = require 'Framework.UI.UIKit'
            resizes = {}
            stopResize = UIKit.onResize(function(w, h) resizes[#resizes + 1] = w .. 'x' .. h end)", "test");
        var entry = Live("MenuCanvas").Find("Menu/Entries/Entry1")!.GetComponent<UIRect>()!;
        var before = entry.ScreenRect;

        Headless.ScreenWidth = 1600;
        Headless.ScreenHeight = 900;
        var pending = Engine.Input.Pending;
        pending.PointerPosition = new Vector2(800, before.Center.Y * 900f / 960f);
        Engine.RunFrame(); // the first frame at the new size already places the buttons for it
        var after = entry.ScreenRect;
        Assert.NotEqual(before, after);
        Assert.Equal(800f, after.Center.X, 1);
        Assert.Equal("1600x900", (string)ScriptEnv.DoString("return table.concat(resizes, ',')", "test")[0]!);
        Assert.Equal(1600L, ScriptEnv.DoString("return CS.Orrin.Engine.Screen.Width", "test")[0]);
        AssertFits("menu after the resize");

        // Where the first entry is now: pressed and released there, it opens the version screen.
        pending.PointerPosition = after.Center;
        pending.Buttons[0] = true;
        Engine.RunFrame();
        pending.Buttons[0] = false;
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.StartsWith("客户端版本：", Live("ScreenCanvas").Find("Panel/Line1")!.GetComponent<UIText>()!.Text);
        AssertFits("version screen after the resize");

        ScriptEnv.DoString("stopResize()", "test");
        Headless.ScreenWidth = 1000;
        Headless.ScreenHeight = 1000;
        Engine.RunFrame();
        Assert.Equal("1600x900", (string)ScriptEnv.DoString("return table.concat(resizes, ',')", "test")[0]!);
        Assert.Empty(Lines(LogKind.Exception));
    }
}
