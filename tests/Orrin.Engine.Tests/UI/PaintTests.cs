/*
 * Checks what the UI system hands to a painter. The tests build widgets on the canvas from the
 * base class, run a frame so that layout is current, then paint into a recorder and compare what
 * it kept. Drawing calls are stored as strings in call order, so an expected list fixes geometry
 * and draw order together. Texture rectangles and glyph requests also go to lists of their own, so
 * they can be checked apart from that sequence.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

/// <summary>Records what the UI paints, measuring text like a headless run.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<string> Calls = new();
    public readonly List<(ScreenRect Dest, ScreenRect Uv)> Textures = new();
    public readonly List<string> Requested = new();

    public float Advance(int codepoint, float fontSize) => ApproximateTextMeasurer.Instance.Advance(codepoint, fontSize);
    public float LineHeight(float fontSize) => ApproximateTextMeasurer.Instance.LineHeight(fontSize);
    /// <summary>
    /// The span is turned into a string because a span cannot be kept in a list. Requests stay out
    /// of Calls so that they do not disturb the expected drawing order.
    /// </summary>
    public void RequestGlyphs(ReadOnlySpan<char> text, float fontSize) => Requested.Add(text.ToString());
    public void FillRect(ScreenRect rect, Color color) => Calls.Add($"rect {rect}");
    public void DrawTexture(Texture2D texture, ScreenRect dest, ScreenRect uv, Color tint)
    {
        Textures.Add((dest, uv));
        Calls.Add($"tex {texture.Name} {dest}");
    }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) => Calls.Add($"text {text} {position.X:0.#},{position.Y:0.#}");
    public void PushClip(ScreenRect rect) => Calls.Add($"clip {rect}");
    public void PopClip() => Calls.Add("unclip");
}

public class PaintTests : UiTest
{
    /// <summary>
    /// The kept part of the rect and of the texture must be the same fraction. Vertical 0.4 of a
    /// height of 50 is 20, so the top edge moves to 20 + 50 - 20 = 50 and v covers 0.4. An amount
    /// of 7 is clamped to 1 and crops nothing.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 10, 20, 25, 50, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0.4f, 10, 50, 100, 20, 0, 0, 1, 0.4f)]   // from the bottom edge
    [InlineData(FillMethod.Horizontal, 7f, 10, 20, 100, 50, 0, 0, 1, 1)]
    public void FillAmountCropsRectAndTextureAlike(FillMethod method, float amount, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var image = Box(Canvas.SceneObject, "Bar", 10, 20, 100, 50);
        image.Sprite = new Sprite(new Texture2D(4, 4, "bar"));
        image.FillMethod = method;
        image.FillAmount = amount;
        Engine.RunFrame();
        var painter = new RecordingPainter();
        Ui.Paint(painter);
        var (dest, uv) = Assert.Single(painter.Textures);
        Assert.Equal(new ScreenRect(x, y, w, h), dest);
        Assert.Equal(new ScreenRect(u, v, uw, vh), uv);
    }

    [Fact]
    public void PaintsCanvasesBySortOrderThenHierarchyWithTextOverItsBackground()
    {
        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.SortOrder = 1;
        Box(top.SceneObject, "Dialog", 0, 0, 10, 10);
        var panel = Box(Canvas.SceneObject, "Panel", 0, 0, 200, 100);
        var label = UiFactory.Text(panel.SceneObject, "Label", "加载资源", fontSize: 20, TextAlignment.MiddleCenter);
        // Stretching gives the label the panel's 200×100, so centring puts the text at x = (200 -
        // 80) / 2 = 60 and y = (100 - 24) / 2 = 38.
        label.Rect.SetStretch();
        var field = UiFactory.InputField(Canvas.SceneObject, "Field", "名字");
        // The clip is inset 12 px on the left and right, hence 200 - 24 = 176 wide. The text's top
        // is 200 + (50 - 38.4) / 2 = 205.8, expected as 206.
        Place(field, 0, 200, 200, 50);
        Engine.RunFrame();

        var painter = new RecordingPainter();
        Ui.Paint(painter);
        Assert.Equal(new[]
        {
            "rect (0, 0, 200×100)",
            "text 加载资源 60,38",           // 4 × 20 wide, line 24 high, centred
            "rect (0, 200, 200×50)",          // field background, then its text over it
            "clip (12, 200, 176×50)",
            "text 名字 12,206",           // 32 px, line 38.4 high, centred and rounded
            "unclip",
            "rect (0, 0, 10×10)",            // the higher canvas last
        }, painter.Calls);
        // One request per text is expected, in the order in which the texts are painted.
        Assert.Equal(new[] { "加载资源", "名字" }, painter.Requested);
    }
}

public class ClonedWidgetTests : UiTest
{
    [Fact]
    public void AClonedButtonKeepsItsPartsAndWorksOnItsOwn()
    {
        var template = UiFactory.Button(Canvas.SceneObject, "Template", "确定");
        Place(template, 0, 0, 100, 50);
        Engine.RunFrame();
        var painter = new RecordingPainter();
        Ui.Paint(painter); // the template has laid out its text once

        var clone = ObjectCloner.Instantiate(template, Canvas.Transform);
        Place(clone, 0, 100, 100, 50);
        int templateClicks = 0, cloneClicks = 0;
        template.Clicked += () => templateClicks++;
        clone.Clicked += () => cloneClicks++;
        // y = 125 lies inside the clone (100 to 150) and below the template, which ends at 50. The
        // click also runs two frames, so the clone is laid out before the second paint.
        Click(50, 125);
        Assert.Equal((0, 1), (templateClicks, cloneClicks));
        Assert.NotSame(template.TargetGraphic, clone.TargetGraphic);
        // Guards against a clone that ends up with a second rect next to the copied one.
        Assert.Single(clone.SceneObject.Components.OfType<UIRect>());

        // Drops the calls of the first paint, so that the count of 2 below means one text per
        // button.
        painter.Calls.Clear();
        Ui.Paint(painter);
        Assert.Equal(2, painter.Calls.Count(c => c.StartsWith("text 确定")));
    }
}
