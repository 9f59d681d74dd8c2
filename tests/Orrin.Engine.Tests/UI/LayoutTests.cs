/*
 * Checks that anchors, pivots, sizes and canvas scale give the expected screen rectangles, with y
 * growing downwards. The first test calls UIRect.Place directly. The others build boxes under a
 * canvas, change them, run a frame so that layout is worked out, and only then read ScreenRect or
 * hit-test.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// Set away from the origin, so a placement that left out the parent's position would show.
    /// </summary>
    private static readonly ScreenRect Parent = new(100, 50, 400, 200);

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, scale -> expected x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 40, 0, 0, 1, 250, 130, 100, 40)]       // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 40, 10, 20, 1, 110, 70, 100, 40)]                 // top-left, y down
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 40, -10, -20, 1, 390, 190, 100, 40)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 1, 110, 70, 380, 160)]             // stretch, inset 10/20
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 30, 0, 0, 1, 100, 220, 400, 30)]                  // bottom strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100, 40, 10, 10, 2, 320, 170, 200, 80)]        // scaled units
    public void PlacesByAnchorsPivotSizeAndPosition(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float sX, float sY, float posX, float posY, float scale, float x, float y, float w, float h)
    {
        // The rows fit one rule: size is the anchor span of the parent plus sizeDelta × scale, and
        // the pivot point sits at the anchor point plus position × scale. In the stretch row the
        // width is 400 − 20 = 380, and x is 100 + 200 − 0.5 × 380 = 110.
        var r = UIRect.Place(Parent, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(sX, sY), new(posX, posY), scale);
        Assert.Equal(new ScreenRect(x, y, w, h), r);
    }

    [Fact]
    public void StretchOffsetsInsetEachEdgeWhateverThePivot()
    {
        var parent = Box(Canvas.SceneObject, "Parent", 100, 100, 300, 200);
        var child = Box(parent.SceneObject, "Child", 0, 0, 0, 0);
        child.Rect.Pivot = new Vector2(0.2f, 0.9f);
        child.Rect.SetStretch(left: 10, top: 20, right: 30, bottom: 40);
        Engine.RunFrame();
        // The parent's edges move in by each offset: x is 100 + 10 and the width 300 − 10 − 30 =
        // 260. The lopsided pivot set before must not shift this.
        Assert.Equal(new ScreenRect(110, 120, 260, 140), child.Rect.ScreenRect);
    }

    /// <summary>
    /// The rows imply a design size of 1080 × 1920. On a 1920 × 1080 screen the width ratio is
    /// 1.7778 and the height ratio 0.5625; halfway in log space is the root of their product, 1,
    /// where a plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]     // same shape as the design: both matches agree
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]   // halfway in log space
    public void ScaleWithScreenSizeMatchesWidthOrHeight(int width, int height, float match, float expected)
    {
        var headless = (HeadlessBackend)Engine.Backend;
        headless.ScreenWidth = width;
        headless.ScreenHeight = height;
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.MatchWidthOrHeight = match;
        var full = Box(Canvas.SceneObject, "Full", 0, 0, 0, 0);
        full.Rect.SetStretch();
        var fixedSize = Box(Canvas.SceneObject, "Fixed", 10, 10, 100, 100);
        Engine.RunFrame();
        Assert.Equal(expected, Canvas.CurrentScale, 4);
        // A stretched box fills the screen at whatever scale, while fixed sizes and positions grow
        // with it.
        Assert.Equal(new ScreenRect(0, 0, width, height), full.Rect.ScreenRect);
        Assert.Equal(100 * expected, fixedSize.Rect.ScreenRect.Width, 3);
        Assert.Equal(10 * expected, fixedSize.Rect.ScreenRect.X, 3);
    }

    [Fact]
    public void VerticalListStacksActiveChildrenWithSpacingAndPadding()
    {
        var list = UiFactory.VerticalList(Canvas.SceneObject, "List", spacing: 5, padding: 0);
        list.PaddingTop = 10;
        list.PaddingLeft = 20;
        list.PaddingRight = 30;
        list.PaddingBottom = 7;
        Place(list, 100, 100, 300, 500);
        var a = Box(list.SceneObject, "A", 999, 999, 50, 40);
        var hidden = Box(list.SceneObject, "Hidden", 0, 0, 50, 1000);
        var b = Box(list.SceneObject, "B", 0, 0, 80, 60);
        hidden.SceneObject.SetActive(false);
        Engine.RunFrame();

        // The list overrides the child's own position and, while it expands width, its width too:
        // 300 − 20 − 30 = 250. Heights are kept, so B starts at 110 + 40 + 5 = 155, and the hidden
        // child adds neither height nor spacing.
        Assert.Equal(new ScreenRect(120, 110, 250, 40), a.Rect.ScreenRect);
        Assert.Equal(new ScreenRect(120, 155, 250, 60), b.Rect.ScreenRect);
        Assert.Equal(10 + 40 + 5 + 60 + 7, list.ContentHeight);

        list.ExpandWidth = false;
        list.ChildAlignment = HorizontalAlignment.Right;
        hidden.SceneObject.SetActive(true);
        hidden.Rect.SizeDelta = new Vector2(50, 10);
        list.FitHeightToContent = true;
        Engine.RunFrame();
        // With expansion off the children keep their own widths and align to the inner right edge
        // at 400 − 30 = 370, so x is 320 for a width of 50 and 290 for 80.
        Assert.Equal(new ScreenRect(320, 110, 50, 40), a.Rect.ScreenRect);
        Assert.Equal(new ScreenRect(320, 155, 50, 10), hidden.Rect.ScreenRect);
        Assert.Equal(new ScreenRect(290, 170, 80, 60), b.Rect.ScreenRect);
        // Fitting replaces the placed height of 500 with the content height, 137.
        Assert.Equal(new ScreenRect(100, 100, 300, 10 + 40 + 5 + 10 + 5 + 60 + 7), UiFactory.RectOf(list).ScreenRect);
    }

    [Fact]
    public void InactiveSubtreesAreNeitherLaidOutNorHit()
    {
        var parent = Box(Canvas.SceneObject, "Parent", 0, 0, 200, 200);
        var child = Box(parent.SceneObject, "Child", 10, 10, 50, 50);
        Engine.RunFrame();
        Assert.Same(child, Ui.HitTest(new Vector2(20, 20)));
        parent.SceneObject.SetActive(false);
        Engine.RunFrame();
        // Only the parent was deactivated, but null means that neither it nor the child inside it
        // can be hit.
        Assert.Null(Ui.HitTest(new Vector2(20, 20)));
    }
}
