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
