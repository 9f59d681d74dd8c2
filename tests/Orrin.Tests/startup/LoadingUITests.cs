/*
 * Tests the loading screen: how it binds its child objects, switches between progress bar and tips
 * line, keeps a single instance and swaps its background from an archive. Most tests get the
 * screen from BuildScene, which builds the real start scene; others add LoadingUI to a bare object
 * to see it fail or give way. FakeArchives takes the place of the archive source and records what
 * is asked of it. The background swap happens only as frames run, so a test can still change the
 * source after building the scene.
 */
using System.Collections;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Tests.Startup;

public class LoadingUITests : HeadlessEngineTest
{
    /// <summary>Stands in for the archive manager: answers after one frame.</summary>
    private sealed class FakeArchives : ILoadingArchiveSource
    {
        public bool Succeed;
        public Texture2D? Texture;
        /// <summary>
        /// Holds loads as "archive" and texture lookups as "archive/asset", in the order they came.
        /// </summary>
        public readonly List<string> Requests = new();

        public IEnumerator LoadABAsync(string abName, Action<bool, string> callback)
        {
            Requests.Add(abName);
            // Puts the callback off until the coroutine is resumed, so the screen has to cope with
            // an answer that is not immediate.
            yield return null;
            callback(Succeed, abName);
        }

        public Texture2D? LoadTexture(string abName, string assetName)
        {
            Requests.Add(abName + "/" + assetName);
            return Texture;
        }
    }

    private LoadingUI BuildScene()
    {
        StartScene.Build(Engine.Scenes.ActiveScene);
        return Assert.IsType<LoadingUI>(LoadingUI.Instance);
    }

    /// <summary>
    /// Finds any object by name, not only canvases. Single makes the test fail when there is no
    /// live match or more than one.
    /// </summary>
    private SceneObject Canvas(string name) => Engine.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void StartSceneBindsEveryFieldToItsChildAndShowsTheTipsLine()
    {
        var ui = BuildScene();
        var canvas = ui.SceneObject;

        Assert.Same(canvas.Find("RawImage")!.GetComponent<UIRawImage>(), ui.bg);
        Assert.Same(canvas.Find("BarBg"), ui.bar);
        Assert.Same(canvas.Find("BarBg/Bar")!.GetComponent<UIImage>(), ui.loadingBar);
        // Two children are called Tips: this one lies under the bar, the other directly under the
        // canvas, so a search by bare name could bind the wrong one.
        Assert.Same(canvas.Find("BarBg/Tips")!.GetComponent<UIText>(), ui.barTips);
        Assert.Same(canvas.Find("Tips")!.GetComponent<UIText>(), ui.tips);
        Assert.Same(canvas.Find("Version")!.GetComponent<UIText>(), ui.version);
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.NotNull(ui.bg!.Texture);
        Assert.Contains("初始化进度条", LogLines());
        Assert.Empty(LogLines(LogKind.Error));

        Assert.Equal("加载资源", ui.tips!.Text);
        Assert.True(ui.tips.SceneObject.ActiveSelf);
        // The screen starts with the tips line visible and the bar hidden, the same either-or rule
        // that the next test checks for the calls.
        Assert.False(ui.bar!.ActiveSelf);

        Assert.NotNull(Canvas(StartScene.DriverName));
        var camera = Canvas(StartScene.CameraName);
        Assert.NotNull(camera.GetComponent<CameraAutoFix>());
        Assert.Equal(15f, camera.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void BarAndTipsLineAreNeverShownTogether()
    {
        var ui = BuildScene();

        ui.ShowBarAndTips("下载中", 1f);
        Assert.True(ui.bar!.ActiveSelf);
        Assert.False(ui.tips!.SceneObject.ActiveSelf);
        Assert.Equal("下载中", ui.barTips!.Text);
        Assert.Equal(1f, ui.loadingBar!.FillAmount);

        // Called while the bar is showing, so it has to hide the bar as well as set its own text.
        ui.ShowTips("更新失败");
        Assert.False(ui.bar.ActiveSelf);
        Assert.True(ui.tips.SceneObject.ActiveSelf);
        Assert.Equal("更新失败", ui.tips.Text);

        ui.ShowVersion("1.2.3");
        Assert.Equal("1.2.3", ui.version!.Text);
    }

    /// <summary>
    /// Levels outside 0 to 1 are clamped to the nearer end: 1.5 gives 1 and -0.5 gives 0. NaN needs
    /// its own case, since it compares false with both limits and would slip through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void BarFillIsAFraction(float level, float shown)
    {
        var ui = BuildScene();
        ui.ShowBarAndTips("", level);
        Assert.Equal(shown, ui.loadingBar!.FillAmount);
    }

    [Fact]
    public void ASecondScreenDestroysItsOwnObjectAndTheFirstStaysTheInstance()
    {
        var first = BuildScene();
        var second = new SceneObject("SecondCanvas");
        // With this child present, the null tips checked below shows that the duplicate gave up
        // before binding, not that there was nothing to bind.
        second.CreateChild("Tips").AddComponent<UIText>();
        var duplicate = second.AddComponent<LoadingUI>();

        Assert.Same(first, LoadingUI.Instance);
        // The object is marked destroyed at once; its absence from the engine's list is checked
        // only after a frame has run.
        Assert.True(second.IsDestroyed);
        Assert.Null(duplicate.tips);
        Assert.Empty(LogLines(LogKind.Error));
        Engine.RunFrame();
        Assert.DoesNotContain(second, Engine.Objects);

        // Once the first screen is gone the slot counts as unset and a new screen takes it.
        EngineObject.Destroy(first.SceneObject);
        // No frame has run since the destroy, so the slot must read as empty straight away for the
        // third screen to take it.
        Assert.Null(LoadingUI.Instance);
        var third = new SceneObject("ThirdCanvas").AddComponent<LoadingUI>();
        Assert.Same(third, LoadingUI.Instance);
    }

    [Fact]
    public void AScreenWithoutItsChildrenNamesWhatIsMissingAndStillTakesCalls()
    {
        var ui = new SceneObject("Bare").AddComponent<LoadingUI>();
        Assert.Contains(LogLines(LogKind.Error), l => l.Contains("\"RawImage\""));
        Assert.Contains(LogLines(LogKind.Error), l => l.Contains("\"BarBg/Bar\""));
        // There is nothing to compare on a screen without children; these calls pass if they do
        // not throw.
        ui.ShowBarAndTips("x", 0.5f);
        ui.ShowTips("y");
        ui.ShowVersion("z");
    }

    [Fact]
    public void WithoutAnArchiveSourceTheDefaultBackgroundStays()
    {
        var ui = BuildScene();
        // Cleared after the scene is built but before the first frame, which is when the screen
        // looks for its source.
        LoadingUI.ArchiveSource = null;
        var picture = ui.bg!.Texture;
        Engine.RunFrame();
        // Exactly one log line may carry this text, so a repeated message fails too.
        Assert.Single(LogLines(), "没有新背景图");
        Assert.Same(picture, ui.bg.Texture);
    }

    [Theory]
    [InlineData(false, false, true)]   // archive missing: the screen says so
    [InlineData(true, false, false)]   // archive without the texture: silently unchanged
    [InlineData(true, true, false)]    // the texture replaces the picture
    public void BackgroundSwapFollowsTheArchive(bool archiveLoads, bool hasTexture, bool logsNoBackground)
    {
        var replacement = new Texture2D(4, 4, "loading_kelvix");
        var archives = new FakeArchives { Succeed = archiveLoads, Texture = hasTexture ? replacement : null };
        // Set before the scene is built, so the source is there when the frames below start the
        // swap.
        LoadingUI.ArchiveSource = archives;
        var ui = BuildScene();
        var picture = ui.bg!.Texture;

        // The fake answers one frame after the request, so three frames leave room for the
        // request, the answer and the swap.
        Engine.RunFrames(3);

        Assert.Equal("loading", archives.Requests[0]);
        Assert.Equal(logsNoBackground, LogLines().Contains("没有新背景图"));
        // Only the third case changes the picture; in the other two the texture from the start
        // scene must be the very same object.
        Assert.Same(hasTexture ? replacement : picture, ui.bg.Texture);
        // A texture is looked up only after its archive has loaded, so in the failing case a
        // second request need not exist and is not read.
        if (archiveLoads) Assert.Equal("loading/loading_kelvix", archives.Requests[1]);
    }
}
