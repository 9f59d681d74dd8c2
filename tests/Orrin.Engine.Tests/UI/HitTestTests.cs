/*
 * Lays boxes on canvases and asks which one lies under a point, or whether the pointer is over
 * any. The sort order of the canvases decides first, then the later box within a canvas. A box
 * that is not a raycast target lets the pointer through. The first test runs a frame after
 * changing boxes or canvases, before it asks again.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class HitTestTests : UiTest
{
    [Fact]
    public void TopMostRaycastTargetWinsAndBlocksThePointer()
    {
        var back = Box(Canvas.SceneObject, "Back", 0, 0, 300, 300);
        var front = Box(Canvas.SceneObject, "Front", 100, 100, 100, 100);
        var overlay = Box(Canvas.SceneObject, "Overlay", 0, 0, 300, 300, raycast: false);
        var upper = new SceneObject("Upper").AddComponent<Canvas>();
        upper.SortOrder = 5;
        // Covers 150 to 250 and so overlaps Front at (160, 160), where the higher canvas order
        // decides.
        var popup = Box(upper.SceneObject, "Popup", 150, 150, 100, 100);
        // A canvas created later but with a lower order stays below.
        var lower = new SceneObject("Lower").AddComponent<Canvas>();
        lower.SortOrder = -1;
        Box(lower.SceneObject, "Under", 0, 0, 1000, 1000);
        Engine.RunFrame();

        Assert.Same(back, Ui.HitTest(new Vector2(50, 50)));
        Assert.Same(front, Ui.HitTest(new Vector2(120, 120)));
        Assert.Same(popup, Ui.HitTest(new Vector2(160, 160)));
        // Under covers all the tested points but is hit only here, outside every other box.
        Assert.Equal("Under", Ui.HitTest(new Vector2(500, 500))!.Name);
        // Overlay is the last box on its canvas and covers this point, yet must not take the hit.
        Assert.NotSame(overlay, Ui.HitTest(new Vector2(10, 10)));

        upper.Enabled = false;
        Engine.RunFrame();
        Assert.Same(front, Ui.HitTest(new Vector2(160, 160)));
    }

    [Fact]
    public void PointerOverUiFollowsThePointerEachFrame()
    {
        Box(Canvas.SceneObject, "Panel", 0, 0, 100, 100);
        Box(Canvas.SceneObject, "Decor", 200, 0, 100, 100, raycast: false);
        MoveTo(50, 50);
        Assert.True(GameInput.IsPointerOverUI);
        MoveTo(250, 50);
        Assert.False(GameInput.IsPointerOverUI);
        MoveTo(100, 50); // right edge is outside
        Assert.False(GameInput.IsPointerOverUI);
    }
}
