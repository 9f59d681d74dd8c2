/*
 * Turns the UI's draw calls into raylib calls. Text is walked one codepoint at a time against the
 * glyph atlas that the font set gives for the size, and measuring uses the same atlas advances, so
 * layout and drawing agree on glyph widths. Clips form a stack of already intersected rectangles,
 * of which the top one is the live scissor. A frame runs from BeginFrame to EndFrame, and
 * WorldSpace must keep one value between a push and its pop, since both ignore the clip while it
 * is set.
 */
using System.Numerics;
using Orrin.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>Draws the UI with raylib: rectangles, engine textures, merged-font text, scissor clipping.</summary>
internal sealed class RaylibUiPainter : IUiPainter
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Each entry is already cut down by the ones below it, so the top alone describes the visible
    /// area.
    /// </summary>
    private ScreenRect[] _clips = new ScreenRect[8];
    private int _clipDepth;

    public RaylibUiPainter(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public int Version => _fonts.Version;

    public float Advance(int codepoint, float fontSize)
    {
        // Control characters take no width here and are skipped in DrawText, which keeps the two
        // in step.
        if (codepoint < 32) return 0f;
        var atlas = _fonts.For(fontSize);
        return atlas.TryGet(codepoint, out int slot) ? atlas.Advance(slot) : MissingAdvance(fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * TextLayout.LineSpacing;

    public void RequestGlyphs(ReadOnlySpan<char> text, float fontSize) => _fonts.Request(text, fontSize);

    public void FlushGlyphRequests() => _fonts.Flush();

    /// <summary>Drawing a world-space canvas: screen scissors mean nothing there, so clips are skipped.</summary>
    public bool WorldSpace { get; set; }

    public void BeginFrame() => _clipDepth = 0;

    public void EndFrame()
    {
        // Clips still pushed at the end would leave the scissor on for later drawing.
        if (_clipDepth > 0) RL.EndScissorMode();
        _clipDepth = 0;
    }

    public void FillRect(ScreenRect rect, Orrin.Engine.Color color) =>
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    public void DrawTexture(Orrin.Engine.Texture2D texture, ScreenRect dest, ScreenRect uv, Orrin.Engine.Color tint)
    {
        var gpu = _textures.Get(texture);
        // A negative source height flips: the top of dest shows the top (v high) of the region.
        var src = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, -uv.Height * gpu.Height);
        RL.DrawTexturePro(gpu, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Orrin.Engine.Color color)
    {
        var atlas = _fonts.For(fontSize);
        var tint = ToRaylib(color);
        float px = atlas.PixelSize;
        float x = MathF.Round(position.X);
        // Centres the glyph box in the line height and rounds to whole pixels, so glyphs don't
        // blur across two rows.
        float y = MathF.Round(position.Y + (LineHeight(fontSize) - px) * 0.5f);
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int len);
            i += len;
            if (cp < 32) continue;
            if (atlas.TryGet(cp, out int slot))
            {
                atlas.Draw(slot, x, y, tint);
                x += atlas.Advance(slot);
            }
            else
            {
                float w = MissingAdvance(px);
                // Capping comes before the cast because a plain cast would wrap: 0x10020 would
                // become 0x20, a space, and its box would not be drawn.
                if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
                    RL.DrawRectangleLinesEx(new Rectangle(x + 1, y + px * 0.15f, w - 2, px * 0.75f), 1f, tint);
                x += w;
            }
        }
    }

    private static float MissingAdvance(float fontSize) => MathF.Round(fontSize * 0.6f);

    public void PushClip(ScreenRect rect)
    {
        if (WorldSpace) return;
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        Scissor(rect);
    }

    public void PopClip()
    {
        if (WorldSpace) return;
        if (_clipDepth == 0) return;
        _clipDepth--;
        // The parent's scissor has to be set again, as raylib holds only one at a time.
        if (_clipDepth > 0) Scissor(_clips[_clipDepth - 1]);
        else RL.EndScissorMode();
    }

    /// <summary>
    /// Rounds outwards so partly covered pixels stay visible: X 10.4 to XMax 20.2 becomes 10 to 21,
    /// width 11. An inverted rectangle gets size 0.
    /// </summary>
    private static void Scissor(ScreenRect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Raylib_cs.Color ToRaylib(Orrin.Engine.Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
