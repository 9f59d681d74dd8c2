/*
 * Drives three small startup components through a headless engine by setting a fake screen size or
 * button state and then running frames. CameraAutoFix fits the camera angle to the screen aspect
 * when it is added and again in the GUI pass, CheckFrame counts frames and then removes itself,
 * and GameScript logs button presses. Changes to the screen or buttons take effect in the next
 * frame, so each one is followed by a run before the result is checked.
 */
using Orrin.Engine;

namespace Orrin.Tests.Startup;

public class StartupComponentTests : HeadlessEngineTest
{
    /// <summary>
    /// The expected angle is 15 * 0.5625 / (width / height). A 1080x1080 screen gives 8.4375,
    /// 1920x1080 gives 4.74609375, and both 9:16 sizes give 15.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 15f)]
    [InlineData(1920, 1080, 4.74609375f)]
    [InlineData(720, 1280, 15f)]
    [InlineData(1080, 1080, 8.4375f)]
    public void FieldOfViewFollowsTheScreenAspect(int width, int height, float expected)
    {
        Headless.ScreenWidth = width;
        Headless.ScreenHeight = height;
        var obj = new SceneObject("cam");
        var camera = obj.AddComponent<Camera>();
        var fix = obj.AddComponent<CameraAutoFix>();

        // No frame has run yet, so this angle comes from the fit made while the component was
        // being added.
        Assert.Equal(expected, camera.FieldOfView);
        Assert.Same(camera, fix._camera);
        Assert.Equal((0.5625f, 1080f, 1920f), (fix.designAspect, fix.designWidth, fix.designHeight));
    }

    [Fact]
    public void GuiPassRefitsOnFirstPassAndOnEveryResize()
    {
        var obj = new SceneObject("cam");
        // Added before the camera: the fit at creation finds no camera, the first GUI pass does.
        var fix = obj.AddComponent<CameraAutoFix>();
        var camera = obj.AddComponent<Camera>();
        // This is the camera's own starting angle, still untouched because no fit has found the
        // camera.
        Assert.Equal(60f, camera.FieldOfView);

        Engine.RunFrame();
        Assert.Equal(15f, camera.FieldOfView);
        Assert.Equal((1080f, 1920f), (fix.lastwidth, fix.lastheight));

        Headless.ScreenWidth = 1920;
        Headless.ScreenHeight = 1080;
        Engine.RunFrame();
        Assert.Equal(4.74609375f, camera.FieldOfView);
        Assert.Equal((1920f, 1080f), (fix.lastwidth, fix.lastheight));

        // A minimised window reports no size; the last good angle stays.
        Headless.ScreenWidth = 0;
        Headless.ScreenHeight = 0;
        Engine.RunFrame();
        Assert.Equal(4.74609375f, camera.FieldOfView);
    }

    [Fact]
    public void CheckFrameRemovesOnlyItselfOnItsSecondFrame()
    {
        var obj = new SceneObject("holder");
        var check = obj.AddComponent<CheckFrame>();

        Engine.RunFrame();
        Assert.Equal(1, check.frameCnt);
        Assert.Same(check, obj.GetComponent<CheckFrame>());

        Engine.RunFrame();
        Assert.Equal(2, check.frameCnt);
        Assert.Null(obj.GetComponent<CheckFrame>());
        Assert.False(obj.IsDestroyed);
        Assert.Contains(obj, Engine.Objects);
    }

    [Fact]
    public void GameScriptLogsEachPressOfTheFirstButton()
    {
        const string line = "点击到UGUI的UI---1界面";
        new SceneObject("clicks").AddComponent<GameScript>();
        var buttons = Engine.Input.Pending.Buttons;

        Engine.RunFrame();
        buttons[1] = true;                      // another button: nothing
        Engine.RunFrame();
        Assert.DoesNotContain(line, LogLines());

        buttons[0] = true;
        Engine.RunFrames(3);                    // held for three frames: one press
        Assert.Single(LogLines(), line);

        // A press counts on the change from up to down, so one frame must see the button released
        // before the next press can be logged.
        buttons[0] = false;
        Engine.RunFrame();
        buttons[0] = true;
        Engine.RunFrame();
        Assert.Equal(2, LogLines().Count(l => l == line));
    }
}
