using System.Numerics;
using System.Text;

namespace Orrin.Engine.UI;

/// <summary>
/// Line breaking and alignment. Latin text breaks at spaces; CJK text may break between any two
/// characters, except before closing punctuation; a word wider than the line breaks where it must.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    // Characters a line must not start with.
    private const string NoBreakBefore = "，。、！？；：）】》」』〉〕…—～,.!?;:)]}%";

    /// <summary>East Asian wide and full-width ranges.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Reads the code point at <paramref name="index"/>; a lone surrogate reads as U+FFFD.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text[index..], out var rune, out length) != System.Buffers.OperationStatus.Done)
        {
            length = 1;
            return 0xFFFD;
        }
        return rune.Value;
    }

    public static float MeasureWidth(ReadOnlySpan<char> text, float fontSize, ITextMeasurer measurer)
    {
        float w = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int len);
            w += measurer.Advance(cp, fontSize);
            i += len;
        }
        return w;
    }

    /// <summary>Splits text into lines no wider than <paramref name="maxWidth"/> (no limit when it is not positive). Always yields at least one line.</summary>
    public static void Wrap(ReadOnlySpan<char> text, float maxWidth, float fontSize, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0;
        int lineStart = 0;
        float width = 0;
        // The last place the line may end (exclusive) and where the next line then resumes.
        int breakAt = -1, resumeAt = -1;
        float widthAtBreak = 0, widthAtResume = 0;

        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int len);
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0;
                breakAt = -1;
                i++;
                continue;
            }
            float advance = measurer.Advance(cp, fontSize);
            if (cp == ' ')
            {
                if (resumeAt == i && breakAt >= 0) resumeAt = i + 1; // a run of spaces hangs at the line's end
                else { breakAt = i; widthAtBreak = width; resumeAt = i + 1; }
                width += advance;
                widthAtResume = width;
                i++;
                continue;
            }
            bool wide = IsWide(cp);
            if (wide && i > lineStart && !IsNoBreakBefore(cp) && breakAt != i)
            {
                breakAt = resumeAt = i;
                widthAtBreak = widthAtResume = width;
            }
            while (wrap && width + advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakAt - lineStart, widthAtBreak));
                    lineStart = resumeAt;
                    width -= widthAtResume;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            width += advance;
            i += len;
            if (wide && i < text.Length && !IsNoBreakBefore(CodepointAt(text, i, out _)))
            {
                breakAt = resumeAt = i;
                widthAtBreak = widthAtResume = width;
            }
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, width));
    }

    private static bool IsNoBreakBefore(int cp) => cp <= 0xFFFF && NoBreakBefore.Contains((char)cp);

    /// <summary>Top-left corner of a line's box inside a rectangle for an alignment.</summary>
    public static Vector2 LinePosition(ScreenRect rect, TextAlignment alignment, float lineWidth, int lineIndex, int lineCount, float lineHeight)
    {
        float blockHeight = lineCount * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - lineWidth) * 0.5f,
            _ => rect.XMax - lineWidth,
        };
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMax - blockHeight,
        };
        return new Vector2(x, top + lineIndex * lineHeight);
    }
}
