using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// A light rim around a cell label's text, drawn before the text on the same object, so dark
/// digits read on dark terrain as well as on light. It draws whatever the label's text is.
/// </summary>
public sealed class HexLabelHalo : UIGraphic
{
    /// <summary>Rim width in canvas units.</summary>
    public float Width = 4f;

    private static readonly Vector2[] Offsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private UIText? text;

    public HexLabelHalo() => RaycastTarget = false;

    private UIText? Label => text is not null && !text.IsDestroyed ? text : (text = GetComponent<UIText>());

    protected override void PrepareGlyphs(ITextMeasurer measurer)
    {
        UIText? label = Label;
        if (label is not null && label.Enabled && !string.IsNullOrEmpty(label.Text)) measurer.RequestGlyphs(label.Text, label.PixelFontSize);
    }

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        UIText? label = Label;
        if (label is null || !label.Enabled || string.IsNullOrEmpty(label.Text) || color.A <= 0) return;
        var lines = label.LayOut(painter);
        float size = label.PixelFontSize;
        float lineHeight = painter.LineHeight(size);
        float rim = Width * Rect.LayoutScale;
        var chars = label.Text.AsSpan();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            Vector2 at = TextLayout.LinePosition(rect, label.Alignment, line.Width, i, lines.Count, lineHeight);
            for (int k = 0; k < Offsets.Length; k++)
                painter.DrawText(chars.Slice(line.Start, line.Length), at + Offsets[k] * rim, size, color);
        }
    }
}
