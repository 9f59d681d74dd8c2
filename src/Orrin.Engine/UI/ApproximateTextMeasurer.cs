using System.Numerics;

namespace Orrin.Engine.UI;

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
