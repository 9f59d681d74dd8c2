/*
 * Checks text by the shape of its ink. Labels are drawn white in cells of equal size, each cell
 * becomes a mask of lit pixels, and masks are compared by how many pixels differ. A second test
 * follows the font version to see when glyphs are loaded.
 */
namespace Orrin.Window.Tests;

public class TextRenderingTests
{
    [Fact]
    public void ChineseTextRendersAsDistinctGlyphsNotMissingBoxes()
    {
        using var w = TestWindow.Open(480, 160);
        Assert.True(w.Backend.Fonts.HasCjk, $"No CJK font was found (looked in {string.Join(", ", w.Backend.Fonts.Files.SearchedDirectories)}); run scripts/install-deps.sh.");
        const int cell = 64;
        string[] chars = { "加", "载", "资", "源", "\uE000", "\uE001" }; // the last two: code points no font has
        for (int i = 0; i < chars.Length; i++)
            w.Label(i * (cell + 8), 20, cell, cell, chars[i], 48).Color = Color.White;
        w.Label(0, 100, 480, 50, "加载资源 Loading", 32).Alignment = Orrin.Engine.UI.TextAlignment.MiddleLeft;

        var shot = w.Draw();
        // The cells repeat the labels' placing, 72 pixels apart, so glyph 3 starts at 216. Each
        // mask is relative to its own cell and can be compared directly.
        var masks = chars.Select((_, i) => Pixels.InkMask(shot, i * (cell + 8), 20, cell, cell)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Pixels.Count(masks[i]) > 60, $"glyph {chars[i]} has almost no ink ({Pixels.Count(masks[i])} pixels)");
            // Mask 4 belongs to a code point without a glyph and serves as the reference box.
            Assert.True(Pixels.Difference(masks[i], masks[4]) > 80, $"glyph {chars[i]} looks like the missing-glyph box");
            for (int j = i + 1; j < 4; j++)
                Assert.True(Pixels.Difference(masks[i], masks[j]) > 80, $"glyphs {chars[i]} and {chars[j]} are drawn alike");
        }
        Assert.True(Pixels.Count(masks[4]) > 0, "a missing code point should still show a box");
        Assert.Equal(masks[4], masks[5]); // every missing code point gets the same box

        // A mixed line: ink spreads over the CJK part and the Latin part alike.
        var line = Pixels.InkMask(shot, 0, 100, 480, 50);
        // Counts the columns from x0 up to x1 with at least one lit pixel in the line's 50 rows.
        int Columns(int x0, int x1) => Enumerable.Range(x0, x1 - x0).Count(x => Enumerable.Range(0, 50).Any(y => line[y * 480 + x]));
        Assert.True(Columns(0, 120) > 60, "the Chinese part of the line has no ink");
        Assert.True(Columns(140, 260) > 50, "the Latin part of the line has no ink");
    }

    [Fact]
    public void GlyphsAreLoadedAsTextNeedsThem()
    {
        using var w = TestWindow.Open(320, 120);
        var label = w.Label(0, 0, 320, 60, "加", 30);
        w.Draw();
        int versionAfterFirst = w.Backend.Fonts.Version;
        w.Draw();
        Assert.Equal(versionAfterFirst, w.Backend.Fonts.Version); // nothing new: no rebuild
        // Three of these four characters are new to the font, so the next draw must raise the
        // version.
        label.Text = "加载资源";
        w.Draw();
        Assert.True(w.Backend.Fonts.Version > versionAfterFirst);
    }
}
