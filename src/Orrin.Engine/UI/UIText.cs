namespace Orrin.Engine.UI;

/// <summary>A text label: wrapped within its rectangle (unless <see cref="Wrap"/> is off) and aligned in it. Lines that do not fit overflow.</summary>
[Content.TemplateComponent]
public sealed class UIText : UIGraphic
{
    private readonly List<TextLine> _lines = new(2);
    private string? _laidOutText;
    private float _laidOutWidth = -1, _laidOutSize = -1;
    private ITextMeasurer? _laidOutBy;
    private int _laidOutVersion;

    public string Text = "";

    /// <summary>Font size in canvas units.</summary>
    public int FontSize = 28;

    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    public bool Wrap = true;

    public UIText() => RaycastTarget = false;

    /// <summary>Font size in pixels at the last layout.</summary>
    public float PixelFontSize => MathF.Max(1f, MathF.Round(FontSize * Rect.LayoutScale));

    /// <summary>The lines of the text as last laid out for its rectangle.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Lays the text out for its current rectangle (cached until text, width, size or metrics change).</summary>
    public IReadOnlyList<TextLine> LayOut(ITextMeasurer measurer)
    {
        string text = Text ?? "";
        float width = Wrap ? Rect.ScreenRect.Width : 0f;
        float size = PixelFontSize;
        // An empty line list is never a valid layout (a clone copies the cache keys but gets fresh lines).
        if (_lines.Count == 0 || !ReferenceEquals(text, _laidOutText) || width != _laidOutWidth || size != _laidOutSize
            || !ReferenceEquals(measurer, _laidOutBy) || measurer.Version != _laidOutVersion)
        {
            TextLayout.Wrap(text, width, size, measurer, _lines);
            _laidOutText = text;
            _laidOutWidth = width;
            _laidOutSize = size;
            _laidOutBy = measurer;
            _laidOutVersion = measurer.Version;
        }
        return _lines;
    }

    protected override void PrepareGlyphs(ITextMeasurer measurer)
    {
        if (!string.IsNullOrEmpty(Text)) measurer.RequestGlyphs(Text, PixelFontSize);
    }

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        if (string.IsNullOrEmpty(Text) || color.A <= 0) return;
        var lines = LayOut(painter);
        float size = PixelFontSize;
        float lineHeight = painter.LineHeight(size);
        var text = Text.AsSpan();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var pos = TextLayout.LinePosition(rect, Alignment, line.Width, i, lines.Count, lineHeight);
            painter.DrawText(text.Slice(line.Start, line.Length), pos, size, color);
        }
    }
}
