/*
 * Checks the scale a canvas derives from screen size and display density, and the layout, audit
 * and resize event that follow from it. Tests that look at laid-out rectangles set the screen size
 * and canvas modes first, then call Engine.RunFrame, and only then read the results. The factory
 * and density tests need no frame, because they read properties or call ComputeScale directly.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class ScreenFitTests : UiTest
{
    /// <summary>
    /// Two ratios compete: at 1600 × 900 they are 1600/1080 = 1.48 and 900/1920 = 0.469. Expand
    /// takes the smaller, Shrink the larger.
    /// </summary>
    [Theory]
    // width, height, mode -> scale; the 1080 × 1920 design
    [InlineData(540, 960, ScreenMatchMode.Expand, 0.5f)]
    [InlineData(1600, 900, ScreenMatchMode.Expand, 0.46875f)]   // landscape: the height decides
    [InlineData(1000, 1000, ScreenMatchMode.Expand, 0.5208333f)]
    [InlineData(3840, 2160, ScreenMatchMode.Expand, 1.125f)]
    [InlineData(540, 1400, ScreenMatchMode.Expand, 0.5f)]        // taller than the design: the width decides
    [InlineData(1600, 900, ScreenMatchMode.Shrink, 1.4814815f)]
    public void ExpandFitsTheWholeDesignAndShrinkCoversTheScreen(int width, int height, ScreenMatchMode mode, float expected)
    {
        Headless.ScreenWidth = width;
        Headless.ScreenHeight = height;
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.MatchMode = mode;
        var design = Box(Canvas.SceneObject, "Design", 0, 0, 1080, 1920);
        design.Rect.SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        Engine.RunFrame();
        Assert.Equal(expected, Canvas.CurrentScale, 4);
        var r = design.Rect.ScreenRect;
        // The fitted axis touches the screen edges exactly, so the 0.01 absorbs float rounding.
        // Under Shrink the design is about 2844 pixels high on a 900-pixel screen and must stick
        // out.
        bool inside = r.X >= -0.01f && r.Y >= -0.01f && r.XMax <= width + 0.01f && r.YMax <= height + 0.01f;
        Assert.Equal(mode == ScreenMatchMode.Expand, inside);
    }

    [Fact]
    public void FactoryCanvasesFitByDefaultAndTakeAnExplicitBlend()
    {
        Assert.Equal(ScreenMatchMode.Expand, UiFactory.Canvas("Fit").MatchMode);
        var blended = UiFactory.Canvas("Blend", 0, 1f);
        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, blended.MatchMode);
        Assert.Equal(1f, blended.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)]              // a backend that cannot tell reports nothing useful
    [InlineData(float.NaN, 1f)]
    public void ConstantPixelSizeFollowsTheDisplayDensity(float density, float expected)
    {
        // With a factor of 1 the result is the density alone, or 1 when the density is zero or
        // NaN.
        Canvas.ScaleFactor = 1f;
        Assert.Equal(expected, Canvas.ComputeScale(800, 600, density));
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; // already in pixels: density does not apply twice
        Assert.Equal(Canvas.ComputeScale(1080, 1920), Canvas.ComputeScale(1080, 1920, density));
    }

    [Fact]
    public void TheLayoutCheckSkipsWorldSpaceCanvasesButNotScreenOnes()
    {
        // A label lying in the scene has canvas-local coordinates that mean nothing on the screen.
        var world = new SceneObject("World").AddComponent<Canvas>();
        world.IsWorldSpace = true;
        world.WorldSize = Vector2.Zero;
        // Its negative corner would count as off screen if this canvas were checked, so a second
        // problem would fail Assert.Single below.
        Box(world.SceneObject, "Label", -90, -90, 170, 170);
        Box(Canvas.SceneObject, "Off", -40, 10, 100, 100);
        Engine.RunFrame();
        List<string> problems = LayoutAudit.Check(Engine);
        Assert.Equal("Canvas/Off", Assert.Single(problems).Split(' ')[0]);
    }

    [Fact]
    public void AColumnStaysCentredAtTheDesignWidth()
    {
        Headless.ScreenWidth = 1600;
        Headless.ScreenHeight = 900;
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.MatchMode = ScreenMatchMode.Expand;
        var column = Box(Canvas.SceneObject, "Column", 0, 0, 0, 0);
        column.Rect.SetColumn(960, top: 160, bottom: 160);
        Engine.RunFrame();
        // The height ratio is the smaller, so s = 0.46875: the column is 450 wide from x = 575,
        // and 750 high from y = 75.
        float s = 900f / 1920f;
        Assert.Equal(new ScreenRect(800 - 480 * s, 160 * s, 960 * s, 900 - 320 * s), column.Rect.ScreenRect);
    }

    [Fact]
    public void ResizeIsAnnouncedOnceAfterTheCanvasesWereLaidOutAndAFailingHandlerHarmsNoOther()
    {
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var full = Box(Canvas.SceneObject, "Full", 0, 0, 0, 0);
        full.Rect.SetStretch();
        var seen = new List<(float, float, ScreenRect)>();
        // Subscribed first, so the recording handler below is reached only if this exception is
        // contained.
        Ui.Resized += (_, _) => throw new InvalidOperationException("handler fault");
        // Reads the rectangle during the call, which shows whether layout had already taken the
        // new size.
        Ui.Resized += (w, h) => seen.Add((w, h, full.Rect.ScreenRect));
        Engine.RunFrame();
        Assert.Empty(seen); // the first size is no change

        Headless.ScreenWidth = 700;
        Headless.ScreenHeight = 500;
        Engine.RunFrame();
        // A frame at an unchanged size: a repeated announcement would add a second entry to the
        // list.
        Engine.RunFrame();
        Assert.Equal(new[] { (700f, 500f, new ScreenRect(0, 0, 700, 500)) }, seen);
        Assert.Single(LogLines(LogKind.Exception), l => l.Contains("handler fault"));
    }
}
