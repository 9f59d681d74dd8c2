/*
 * Runs the whole client and checks what the Lua scripts show, by clicking through the menu and
 * reading widget texts. The constructor builds the content twice, serves one copy and points the
 * settings at both; a test then changes any setting it needs, loads the start scene and runs
 * frames until the scripts have counted one. From there Live finds the current canvas, and Click
 * presses a button and runs a frame. Menu entries are opened by number, so the tests rely on the
 * menu's order.
 */
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;
using Orrin.DevTools.Content;

namespace Orrin.Tests.Scripting;

/// <summary>
/// The client run headless from launch: the demo content (this repository's content/ folder) built
/// by the content tool with "lua" enciphered, served on loopback, updated, loaded, and the demo
/// scripts in charge.
/// </summary>
public sealed class DemoClientTests : HeadlessTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("orrin-demo").FullName;
    private readonly ContentServer _server;
    /// <summary>
    /// What the packaged build wrote about itself; the version screen is compared with its version.
    /// </summary>
    private readonly FileMD5 _manifest;

    public DemoClientTests()
    {
        string packaged = Path.Combine(_root, "packaged"), served = Path.Combine(_root, "served");
        // The packaged and the served copy share source and version but not a folder, so the
        // server never hands out files from the packaged one.
        _manifest = ContentBuilder.Build(new ContentBuildOptions { SourceDir = RepositoryContent(), OutputDir = packaged, Version = "1.2.3" }).Manifest;
        ContentBuilder.Build(new ContentBuildOptions { SourceDir = RepositoryContent(), OutputDir = served, Version = "1.2.3" });
        _server = new ContentServer(served, 0).Start();
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Path.Combine(_root, "data"))
            .With(Settings.PackagedDirDef, packaged)
            .With(Settings.ResourceHostDef, "127.0.0.1:" + _server.Port)
            .With(Settings.RequestStallSecondsDef, "20")
            .With(Settings.DevelopmentDef, "true"); // the hot-fix screen is a development screen, in any build
        UiSystem.Attach(Engine);
        Engine.Scenes.Register(StartScene.Name, StartScene.Build);
        Main.ScriptStarter = LuaMgr.Starter; // the client's own hand-over, whatever another test left
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the test folder.");
    }

    public override void Dispose()
    {
        // Base teardown comes first, while the server still answers; the folder it was started on
        // is deleted after it has stopped.
        base.Dispose();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Null until the scripts have started, so the waits below test Env before they read
    /// ScriptFrames; &amp;&amp; then skips the read.
    /// </summary>
    private LuaEnv ScriptEnv => LuaMgr.GetInstance().Env!;

    /// <summary>
    /// Asks the running scripts for their own counter. Require returns the module already loaded,
    /// so reading does not restart the count, and a Lua integer arrives as a long, which the cast
    /// relies on.
    /// </summary>
    private long ScriptFrames => (long)ScriptEnv.DoString("return require('Framework.App').frame")[0]!;

    private void RunUntil(Func<bool> done) => RunFramesUntil(done, "the client to get there");

    private SceneObject Live(string name) => Engine.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Labels in child order, which is the order of the entry numbers; a child without a Label
    /// fails here.
    /// </summary>
    private static List<string> ButtonTexts(SceneObject list) => Enumerable.Range(0, list.Transform.ChildCount)
        .Select(i => list.Transform.GetChild(i).SceneObject.Find("Label")!.GetComponent<UIText>()!.Text).ToList();

    /// <summary>
    /// Presses the button without pointer input and runs one frame, so ScriptFrames also moves on
    /// by one with each click.
    /// </summary>
    private void Click(SceneObject parent, string path)
    {
        parent.Find(path)!.GetComponent<UIButton>()!.Click();
        Engine.RunFrame();
    }

    [Fact]
    public void FromLaunchToTheScriptsCountingFramesAndShowingTheMenu()
    {
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);

        // The scripts came from the enciphered archive.
        var lua = File.ReadAllBytes(Path.Combine(Settings.Current.DataDir, "lua"));
        // A plain zip begins with the letters PK. Their absence shows that the copy in the data
        // folder is still enciphered although the scripts in it are running.
        Assert.False(lua[0] == (byte)'P' && lua[1] == (byte)'K');
        long before = ScriptFrames;
        Engine.RunFrames(5);
        // Exactly one count per engine frame: a skipped or doubled script update would fail here.
        Assert.Equal(before + 5, ScriptFrames);

        // The loading screen is switched off, not destroyed, so its Instance can still be read.
        Assert.False(LoadingUI.Instance!.SceneObject.ActiveSelf);
        var entries = Live("MenuCanvas").Find("Menu/Entries")!;
        // The order matters beyond this test: the others here open Entry1, Entry2, Entry3 and
        // Entry7, so moving an entry means changing those numbers too.
        Assert.Equal(new[] { "版本信息", "错误上报演示", "热更新测试", "网络连接", "战争迷雾", "弧形箭头", "客户端功能", "六边形地图" }, ButtonTexts(entries));
        // The message table came from the enciphered archive "pb" as well.
        var pb = File.ReadAllBytes(Path.Combine(Settings.Current.DataDir, "pb"));
        Assert.False(pb[0] == (byte)'P' && pb[1] == (byte)'K');
        Assert.Empty(Lines(LogKind.Exception));
    }

    /// <summary>
    /// A screen may be named by its last part or by its full module name; an unknown name falls
    /// back to the menu.
    /// </summary>
    [Theory]
    [InlineData("VersionScreen", true)]
    [InlineData("Logic.Screens.VersionScreen", true)]
    [InlineData("NoSuchScreen", false)]
    public void AStartScreenSettingOpensThatEntryInsteadOfTheMenu(string wanted, bool opens)
    {
        // Set before the scene is loaded, so the scripts find it when they choose what to show
        // first.
        Settings.Current = Settings.Current.With(Settings.StartScreenDef, wanted);
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);

        bool screenShown = Engine.Objects.Any(o => o.Name == "ScreenCanvas" && !o.IsDestroyed);
        bool menuShown = Engine.Objects.Any(o => o.Name == "MenuCanvas" && !o.IsDestroyed);
        // Exactly one of the two canvases may be live: for NoSuchScreen opens is false, so no
        // screen and one menu are expected.
        Assert.Equal(opens, screenShown);
        Assert.Equal(!opens, menuShown);
        if (opens) Assert.StartsWith("客户端版本：", Live("ScreenCanvas").Find("Panel/Line1")!.GetComponent<UIText>()!.Text);
        else Assert.Contains(Lines(LogKind.Warning), l => l.Contains("no menu entry has the screen NoSuchScreen"));
    }

    [Fact]
    public void TheMenuOpensTheVersionAndErrorReportScreensAndComesBack()
    {
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);

        Click(Live("MenuCanvas"), "Menu/Entries/Entry1");
        var versions = Live("ScreenCanvas").Find("Panel")!;
        // Line1 to Line4 go into indexes 0 to 3, so lines[1] is the text of Line2.
        var lines = Enumerable.Range(1, 4).Select(i => versions.Find("Line" + i)!.GetComponent<UIText>()!.Text).ToList();
        Assert.Equal("资源版本：" + _manifest.version, lines[1]);
        Assert.StartsWith("客户端版本：", lines[0]);

        Click(versions, "Back");
        Click(Live("MenuCanvas"), "Menu/Entries/Entry2");
        var errors = Live("ScreenCanvas").Find("Panel")!;
        Click(errors, "Caught");
        // The script catches this error itself and reports it, so it turns up in the error records
        // with its message and traceback.
        Assert.Contains(NewErrorRecords(), r => r.Contains("ErrorReportDemo: ") && r.Contains("演示错误：由按钮触发") && r.Contains("stack traceback"));
        Assert.StartsWith("已记录 1 条：", errors.Find("Status")!.GetComponent<UIText>()!.Text);

        // This error leaves the script uncaught and reaches the log as an exception. Single also
        // makes sure that it is logged once, not again in the extra frame.
        Click(errors, "Escaped");
        Engine.RunFrame();
        var escaped = Lines(LogKind.Exception).Single();
        Assert.Contains("ErrorReportDemo: 未捕获的错误", escaped);
        Assert.Contains("ErrorReportScreen:", escaped);
        // The host is called again: the scripts keep counting.
        long before = ScriptFrames;
        Engine.RunFrame();
        // An uncaught error in a button handler must not stop the per-frame call into the scripts.
        Assert.Equal(before + 1, ScriptFrames);
    }

    private string TextOf(SceneObject panel, string path) => panel.Find(path)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Goes through the list behind the seventh menu entry. The canvas is looked up again after the
    /// second click, because the feature's panel takes the place of the list.
    /// </summary>
    private SceneObject OpenFeature(int entry)
    {
        Click(Live("MenuCanvas"), "Menu/Entries/Entry7");
        Click(Live("ScreenCanvas").Find("Panel")!, "Entries/Entry" + entry);
        return Live("ScreenCanvas").Find("Panel")!;
    }

    /// <summary>
    /// One press must lead from a feature right back to the main menu, not to the feature list,
    /// since OpenFeature starts from there.
    /// </summary>
    private void BackToMenu() => Click(Live("ScreenCanvas").Find("Panel")!, "Back");

    [Fact]
    public void TheFeatureScreensShowTheLifeCycleTheLoadersAndAHostedScript()
    {
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);

        // Life cycle: the main script's focus and pause handlers.
        Headless.HasFocus = false;
        // The focus change is set on the headless window and needs a frame to be noticed, whereas
        // pause is announced to the engine directly.
        Engine.RunFrame();
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        Headless.HasFocus = true;
        Engine.RunFrame();
        var lifecycle = OpenFeature(1);
        Assert.Equal("焦点：有    暂停：否", TextOf(lifecycle, "Line1"));
        // Line2 to Line5 hold a time and an event name; the cut keeps what follows the first "s
        // ". In a line such as "1.5s  已恢复" the mark is at index 3, so the text from index 6 is
        // kept.
        var events = Enumerable.Range(2, 4).Select(i => TextOf(lifecycle, "Line" + i)[(TextOf(lifecycle, "Line" + i).IndexOf("s  ") + 3)..]).ToList();
        // Newest first, so the list is the reverse of what was done above: focus lost, paused,
        // resumed, focus gained.
        Assert.Equal(new[] { "获得焦点", "已恢复", "已暂停", "失去焦点" }, events);
        BackToMenu();

        // Loaders: an asset of the enciphered "pb" archive and the server's manifest.
        var loaders = OpenFeature(3);
        // The archive and the download finish independently, so the wait asks for both texts at
        // once.
        RunUntil(() => TextOf(loaders, "AssetStatus").StartsWith("\"pb\" 已解密载入：") && TextOf(loaders, "WebStatus").StartsWith("清单已下载"));
        Assert.Contains("1 LoginReq，2 LoginAck", TextOf(loaders, "AssetStatus"));
        Assert.Contains("\"version\"", TextOf(loaders, "WebStatus"));
        BackToMenu();

        // A script host set up with injections before its object was switched on.
        var host = OpenFeature(4);
        Engine.RunFrames(3);
        // The three frames just run are the least that may show; the range leaves room for frames
        // counted while the screen was opening.
        Assert.Matches("^注入的标签：已运行 [3-9] 帧（start 已调用）$", TextOf(host, "TickerText"));
        Click(host, "TickerReset");
        // The reset sets the count back to 0 and the frame run by Click brings it to 1.
        Assert.Equal("注入的标签：已运行 1 帧（start 已调用）", TextOf(host, "TickerText"));
        BackToMenu();
        Assert.Empty(Lines(LogKind.Exception));
    }

    /// <summary>
    /// With "none" no dialog is expected, so press is null and the failure comes by itself; the
    /// desktop rows end the dialog by signing in or by cancelling.
    /// </summary>
    [Theory]
    [InlineData("none", null, "登录失败：登陆失败")]
    [InlineData("desktop", "SignInButton", "登录成功：dev-player（登陆成功）")]
    [InlineData("desktop", "CancelButton", "登录失败：登录取消")]
    public void TheSignInScreenSaysHowTheSignInWent(string sdk, string? press, string said)
    {
        Settings.Current = Settings.Current.With(Settings.TapTapLoginSdkDef, sdk);
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);
        var signIn = OpenFeature(2);
        Assert.Equal("登录方式：" + sdk, TextOf(signIn, "Sdk"));
        Click(signIn, "SignIn");
        if (press is not null)
        {
            // The pattern turns down both objects without the dialog and dialogs already
            // destroyed, so the lookup after it finds one that can be pressed.
            RunUntil(() => Engine.Objects.Any(o => o.GetComponent<TapTapSignInDialog>() is { IsDestroyed: false }));
            var dialog = Engine.Objects.Select(o => o.GetComponent<TapTapSignInDialog>()).First(d => d is { IsDestroyed: false })!;
            (press == "SignInButton" ? dialog.SignInButton : dialog.CancelButton)!.Click();
        }
        // The expected text is the condition of the wait itself; the result need not be there in
        // the frame of the press.
        RunUntil(() => TextOf(signIn, "Status") == said);
    }

    [Fact]
    public void TheHotFixScreenIsASceneOfItsOwnAndTheMainHostSurvivesTheTrip()
    {
        Engine.Scenes.Load(StartScene.Name);
        RunUntil(() => LuaMgr.GetInstance().Env is not null && ScriptFrames > 0);

        Click(Live("MenuCanvas"), "Menu/Entries/Entry3");
        // The scene has already changed when the click's frame ends, so no wait is needed in
        // either direction.
        Assert.Equal(DownLoadScene.Name, Engine.Scenes.ActiveScene.Name);
        Assert.Equal(Settings.Current.HotfixUrl, Live("DownLoad").GetComponent<DownLoad>()!.path);
        long before = ScriptFrames;
        Click(Live("BackOverlay"), "Back");
        // The way back leads to a scene named Menu and not through the start scene again, so the
        // client is not launched a second time.
        Assert.Equal("Menu", Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Live("MenuCanvas").Find("Menu/Entries/Entry1"));
        // The counter went on from its old value; had the script host been destroyed with a scene,
        // it would have stopped or begun again. The exact number of frames is left open.
        Assert.True(ScriptFrames > before);
        Assert.Empty(Lines(LogKind.Exception));
    }
}
