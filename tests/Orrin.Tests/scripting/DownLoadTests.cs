/*
 * Drives the hot-fix download screen through real engine frames. A test puts a zip on the loopback
 * server, or leaves it out, opens the screen with Screen, clicks its button and steps frames with
 * RunUntil until an environment, a log line or an error shows the outcome. The constructor points
 * the data directory setting at a fresh temporary folder, where the tests look for the written
 * script and plant files of their own. The remaining tests call the loader directly or check what
 * the development setting makes reachable.
 */
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Scripting;

/// <summary>The hot-fix test screen against a loopback server.</summary>
public sealed class DownLoadTests : HeadlessTest
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("orrin-hotfix").FullName;
    private readonly TestHttpServer _server = new();

    public DownLoadTests()
    {
        Settings.Current = Settings.Current.With(Settings.DataDirDef, _dataDir);
        UiSystem.Attach(Engine);
    }

    public override void Dispose()
    {
        // Base teardown runs while the server and the folder still exist. The folder goes last,
        // because deleting it can fail while a file in it is still open.
        base.Dispose();
        _server.Dispose();
        Directory.Delete(_dataDir, true);
    }

    private DownLoad Screen(string url)
    {
        var download = DownLoadScene.Build(Engine.Scenes.ActiveScene);
        // The address is in place before the first frame, and the click comes only after that
        // frame, since the button has no handler until start has run.
        download.path = url;
        Engine.RunFrame(); // start: the button is wired
        return download;
    }

    private void RunUntil(Func<bool> done) => RunFramesUntil(done, "the fetch to finish");

    /// <summary>
    /// Compares whole lines, so a logged path must match character for character.
    /// </summary>
    private bool Logged(string line) => Lines(LogKind.Log).Contains(line);

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void TheHotFixSceneIsOfferedOnlyWithTheDevelopmentSetting(string development, bool offered)
    {
        // The setting must be replaced before the registration call, which decides by it whether
        // the scene is added.
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, development);
        DownLoadScene.RegisterForDevelopment(Engine.Scenes);
        Assert.Equal(offered, Engine.Scenes.IsRegistered(DownLoadScene.Name));
    }

    [Fact]
    public void FetchedScriptIsWrittenAndRunInAnEnvironmentOfItsOwn()
    {
        // The script records how many arguments it was run with, and the non-ASCII comment shows
        // that the text survives the zip and the file write as UTF-8.
        _server.Serve("/hotfix", Zip(("luaScript.lua.txt", "hotfixRan = 'yes ' .. select('#', ...) -- 热更")));
        var download = Screen(_server.BaseUrl + "/hotfix");
        var slider = download.slider!;
        var canvas = Engine.Objects.Single(o => o.Name == "Canvas");

        // Subscribed before the click, so that values[0] really is the first change the download
        // makes.
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        download.m_Button!.Click();
        // No frame runs between the click and this check, so the start message has to be logged
        // inside the click itself.
        Assert.True(Logged("开始下载更新！"));
        // The checks below run no further frames: the file, the log lines, the full slider and the
        // hidden canvas must be finished by the end of the frame in which HotfixEnv is seen.
        RunUntil(() => download.HotfixEnv is not null);
        // The jump to 50 is held at the slider's end; then it follows the fraction and ends full.
        Assert.Equal(slider.MaxValue, values[0]);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(1f, values[^1]);

        // Joined with a plain slash instead of Path.Combine, because the log lines below are
        // compared as exact text and a backslash would not match.
        string target = _dataDir + "/luaScript.lua.txt";
        Assert.Equal("hotfixRan = 'yes ' .. select('#', ...) -- 热更", File.ReadAllText(target));
        Assert.True(Logged("下载资源成功！new Path : " + target));
        Assert.True(Logged("开始执行热更脚本 luaScript"));
        Assert.True(Logged("执行脚本路径：" + target));
        // Two arguments reach the script, as many as Lua's own require passes to a module.
        Assert.Equal("yes 2", download.HotfixEnv!.Global.Get<string>("hotfixRan"));
        Assert.Equal("100%", download.progressText!.Text);
        Assert.Equal(1f, slider.Value);
        Assert.False(canvas.ActiveSelf);
        Assert.NotNull(download.assetBundle);
    }

    /// <summary>
    /// Runs the real build over content-dev, so this fails when the builder's output and what the
    /// screen accepts drift apart.
    /// </summary>
    [Fact]
    public void TheDevelopmentHotFixArchiveBuildsAndRuns()
    {
        string built = Path.Combine(_dataDir, "built");
        Orrin.DevTools.Content.ContentBuilder.Build(new Orrin.DevTools.Content.ContentBuildOptions { SourceDir = RepositoryFolder("content-dev"), OutputDir = built, Version = "1.0.0" });
        // The builder may add to the file name, hence the wildcard; Single fails when no file or
        // more than one file matches.
        string archive = Directory.GetFiles(built, "hotfix*").Single();
        _server.Serve("/hotfix/hotfix", File.ReadAllBytes(archive));
        var download = Screen(_server.BaseUrl + "/hotfix/hotfix");
        download.m_Button!.Click();
        RunUntil(() => download.HotfixEnv is not null);
        // The value is set by the script in content-dev, so changing it there means changing it
        // here.
        Assert.Equal("dev-1", download.HotfixEnv!.Global.Get<string>("hotfixVersion"));
    }

    private static string RepositoryFolder(string name)
    {
        // Climbs from the test binaries towards the drive root until a folder holds Orrin.slnx.
        // Whether the named subfolder exists is left to the caller.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrin.slnx"))) return Path.Combine(dir.FullName, name);
        throw new InvalidOperationException("The repository root (Orrin.slnx) was not found above the test folder.");
    }

    [Fact]
    public void AFailedFetchIsLoggedAndNothingIsWrittenOrRun()
    {
        var download = Screen(_server.BaseUrl + "/missing");
        download.m_Button!.Click();
        // A failed fetch is reported as an ordinary log line, so that is what the wait looks for;
        // the canvas is hidden in this case too.
        RunUntil(() => Lines(LogKind.Log).Any(l => l.StartsWith("DownLoad Err: ", StringComparison.Ordinal)));
        Assert.False(File.Exists(_dataDir + "/luaScript.lua.txt"));
        Assert.Null(download.HotfixEnv);
        Assert.False(Engine.Objects.Single(o => o.Name == "Canvas").ActiveSelf);
    }

    [Fact]
    public void AnArchiveWithoutTheScriptLeavesAnEarlierScriptUnrun()
    {
        // Plants the file a previous download would have left. If the screen ran whatever lies in
        // the folder without checking the new archive, HotfixEnv would be set.
        File.WriteAllText(_dataDir + "/luaScript.lua.txt", "stale = true");
        _server.Serve("/hotfix", Zip(("other.txt", "x")));
        var download = Screen(_server.BaseUrl + "/hotfix");
        download.m_Button!.Click();
        RunUntil(() => NewErrorRecords().Any(e => e.Contains("has no luaScript.lua.txt")));
        Assert.Null(download.HotfixEnv);
    }

    /// <summary>
    /// In the first case the loader drops the Logic.Check prefix and finds luaScript.lua.txt; in
    /// the second the dots belong to the stored name and stay. The third tries to climb out of the
    /// folder and gets null.
    /// </summary>
    [Theory]
    [InlineData("Logic.Check.luaScript", "luaScript")]
    [InlineData("Other.Thing", "Other.Thing")]
    [InlineData("Logic.../../../etc/passwd", null)]
    public void TheHotFixLoaderFindsScriptsByTheirStoredNameInsideThePersistentFolder(string module, string? expected)
    {
        File.WriteAllText(_dataDir + "/luaScript.lua.txt", "return 1");
        File.WriteAllText(_dataDir + "/Other.Thing.lua.txt", "return 2");
        var download = new SceneObject("d").AddComponent<DownLoad>();
        // The loader takes the name by reference and writes the stored name back, so a separate
        // variable keeps the module name intact.
        string name = module;
        var bytes = download.MyLoader(ref name);
        if (expected is null)
        {
            Assert.Null(bytes);
            return;
        }
        Assert.NotNull(bytes);
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// The archive is valid and holds the expected script name, so the refusal has to come from the
    /// file scheme and not from a broken zip.
    /// </summary>
    [Fact]
    public void AFileUrlIsNotFetchedSoNoLocalArchiveRuns()
    {
        File.WriteAllBytes(_dataDir + "/local.zip", Zip(("luaScript.lua.txt", "ranLocal = true")));
        var download = Screen("file://" + _dataDir + "/local.zip");
        download.m_Button!.Click();
        RunUntil(() => Lines(LogKind.Log).Any(l => l.StartsWith("DownLoad Err: ", StringComparison.Ordinal)));
        Assert.Null(download.HotfixEnv);
        Assert.False(File.Exists(_dataDir + "/luaScript.lua.txt"));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void ScriptsAndTemplatesReachDownLoadOnlyWithTheDevelopmentSetting(string development, bool reachable)
    {
        Settings.Current = Settings.Current.With(Settings.DevelopmentDef, development);
        // Created after the setting is changed. In the chunk, pcall turns a refused type look-up
        // into false, and the outer parentheses keep just that first result.
        using var env = new LuaEnv();
        Assert.Equal(reachable, (bool)env.DoString("return (pcall(function() return CS.Orrin.DownLoad end))")[0]!);
        // Parsing sits outside the Throws check below, so it must succeed with either setting; the
        // refusal comes at Instantiate, and its message names both the template and the type.
        var template = Orrin.Engine.Content.SceneTemplate.Parse("""{ "name": "X", "components": [ { "type": "Orrin.DownLoad" } ] }""", "hotfix.template");
        if (reachable)
        {
            Assert.NotNull(template.Instantiate().GetComponent<DownLoad>());
            return;
        }
        var ex = Assert.Throws<InvalidDataException>(() => template.Instantiate());
        Assert.Contains("\"hotfix.template\"", ex.Message);
        Assert.Contains("Orrin.DownLoad", ex.Message);
    }
}
