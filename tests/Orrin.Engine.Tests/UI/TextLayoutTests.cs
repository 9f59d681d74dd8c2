/*
 * Checks line breaking and line placement without an engine or a canvas, by calling the layout
 * functions directly. Wrapping fills a list with lines that refer to the source text by start and
 * length, and the tests cut the strings out again to compare them. The approximate measurer gives
 * fixed widths, so the expected breaks can be worked out by hand.
 */
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class TextLayoutTests
{
    // At size 10 the approximate measurer gives: Latin 5.5, space 3, CJK 10.
    [Theory]
    [InlineData("hello world", 40, new[] { "hello", "world" })]
    [InlineData("hello world", 0, new[] { "hello world" })]               // no wrapping
    [InlineData("hello   world", 40, new[] { "hello", "world" })]         // spaces hang at the break
    [InlineData("加载资源中请稍候", 35, new[] { "加载资", "源中请", "稍候" })] // CJK breaks anywhere
    [InlineData("加载资源，请稍候", 40, new[] { "加载资", "源，请稍", "候" })] // no line starts with a comma
    [InlineData("abcdefghij", 22, new[] { "abcd", "efgh", "ij" })]        // a word wider than the line
    [InlineData("版本 1.0.3 beta", 60, new[] { "版本 1.0.3", "beta" })]
    [InlineData("one\ntwo", 100, new[] { "one", "two" })]
    [InlineData("a\n", 100, new[] { "a", "" })]
    [InlineData("", 100, new[] { "" })]
    public void WrapsLatinAtSpacesAndCjkBetweenCharacters(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        // "hello world" needs 27.5 + 3 + 27.5 = 58, so it breaks at 40. Four Latin letters are
        // exactly 22 wide and still fit in 22, so a line may fill its width completely.
        TextLayout.Wrap(text, width, 10, ApproximateTextMeasurer.Instance, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // A single character may exceed the width, since it cannot be split further. A width of 0
        // turns wrapping off, so there is no limit to check.
        Assert.All(lines, l => Assert.True(width <= 0 || l.Width <= width || l.Length == 1, $"line {l} wider than {width}"));
    }

    [Fact]
    public void LineWidthsMatchTheMeasurer()
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap("ab 加", 0, 10, ApproximateTextMeasurer.Instance, lines);
        Assert.Equal(5.5f + 5.5f + 3f + 10f, lines[0].Width, 4);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 30, 35)]
    [InlineData(TextAlignment.LowerRight, 60, 70)]
    public void AlignsTheLineBlockInsideTheRect(TextAlignment alignment, float x, float y)
    {
        // Rect 100×100, line 40 wide, two lines of 15.
        var pos = TextLayout.LinePosition(new ScreenRect(0, 0, 100, 100), alignment, 40, 0, 2, 15);
        // The free space is 100 - 40 = 60 across and 100 - 2 × 15 = 70 down. Middle alignment
        // takes half of each, lower right takes all of it.
        Assert.Equal(new System.Numerics.Vector2(x, y), pos);
    }
}
