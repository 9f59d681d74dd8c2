using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>Text metrics the layout needs. Window backends measure real glyphs; headless runs approximate.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one code point at a font size in pixels.</summary>
    float Advance(int codepoint, float fontSize);

    /// <summary>Distance between two baselines at a font size in pixels.</summary>
    float LineHeight(float fontSize);

    /// <summary>Changes when earlier measurements may no longer hold (new glyphs loaded).</summary>
    int Version => 0;

    /// <summary>Announces text about to be measured or drawn, so missing glyphs can be loaded in one go.</summary>
    void RequestGlyphs(ReadOnlySpan<char> text, float fontSize) { }

    /// <summary>Loads what <see cref="RequestGlyphs"/> announced; called once per frame before painting.</summary>
    void FlushGlyphRequests() { }
}

/// <summary>What the UI draws with. Coordinates are screen pixels, origin top-left, y down.</summary>
public interface IUiPainter : ITextMeasurer
{
    void FillRect(ScreenRect rect, Color color);

    /// <summary>Draws the part <paramref name="uv"/> of a texture (0..1, v = 0 at the texture's bottom row) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, ScreenRect dest, ScreenRect uv, Color tint);

    /// <summary>Draws one line of text with its line box's top-left corner at <paramref name="position"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(ScreenRect rect);

    void PopClip();
}

/// <summary>
/// Deterministic metrics for runs without a window: wide (CJK and full-width) characters take one
/// em, everything else about half of one.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(int codepoint, float fontSize) => codepoint switch
    {
        '\n' or '\r' => 0f,
        ' ' => fontSize * 0.3f,
        _ => TextLayout.IsWide(codepoint) ? fontSize : fontSize * 0.55f,
    };

    public float LineHeight(float fontSize) => fontSize * TextLayout.LineSpacing;
}
