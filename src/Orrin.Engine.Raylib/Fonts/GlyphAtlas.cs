using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>
/// The glyphs of one pixel size packed into one texture. Code points are added as text asks for
/// them: each is taken from the first face that has it, and the atlas is packed again (at most once
/// per flush). Code points no face has are remembered as missing.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Padding = 2;

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly bool _owned;
    private readonly float _scale;
    private readonly int _padding;
    private readonly Dictionary<int, int> _slots = new();
    private readonly List<GlyphInfo> _glyphs = new();
    private readonly List<(nint Glyphs, int Count)> _batches = new();
    private readonly HashSet<int> _pending = new();
    private readonly HashSet<int> _missing = new();
    private Rectangle[] _recs = Array.Empty<Rectangle>();
    private Raylib_cs.Texture2D _texture;
    private int[] _scratch = new int[128];

    /// <summary>An atlas rasterised from font files at one pixel size; printable ASCII is loaded at once.</summary>
    public GlyphAtlas(IReadOnlyList<FontFace> faces, int pixelSize)
    {
        _faces = faces;
        _owned = true;
        _scale = 1f;
        _padding = Padding;
        PixelSize = pixelSize;
        for (int cp = 32; cp < 127; cp++) _pending.Add(cp);
        Flush();
    }

    /// <summary>raylib's built-in font scaled to a pixel size; it never grows.</summary>
    public GlyphAtlas(Font builtIn, int pixelSize)
    {
        _faces = Array.Empty<FontFace>();
        _owned = false;
        _scale = pixelSize / (float)Math.Max(1, builtIn.BaseSize);
        _padding = builtIn.GlyphPadding;
        PixelSize = pixelSize;
        _texture = builtIn.Texture;
        _recs = new Rectangle[builtIn.GlyphCount];
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            _slots[builtIn.Glyphs[i].Value] = i;
            _glyphs.Add(builtIn.Glyphs[i]);
            _recs[i] = builtIn.Recs[i];
        }
    }

    public int PixelSize { get; }
    public int GlyphCount => _glyphs.Count;
    public uint TextureId => _texture.Id;

    public bool TryGet(int codepoint, out int slot) => _slots.TryGetValue(codepoint, out slot);

    public bool IsKnownMissing(int codepoint) => _missing.Contains(codepoint);

    public float Advance(int slot)
    {
        var g = _glyphs[slot];
        return (g.AdvanceX != 0 ? g.AdvanceX : _recs[slot].Width) * _scale;
    }

    public void Request(ReadOnlySpan<char> text)
    {
        if (!_owned) return;
        for (int i = 0; i < text.Length;)
        {
            int cp = Orrin.Engine.UI.TextLayout.CodepointAt(text, i, out int len);
            i += len;
            if (cp >= 32 && !_slots.ContainsKey(cp) && !_missing.Contains(cp)) _pending.Add(cp);
        }
    }

    /// <summary>Loads the requested code points and packs the atlas again; false when there was nothing to do.</summary>
    public bool Flush()
    {
        if (_pending.Count == 0) return false;
        if (_scratch.Length < _pending.Count) _scratch = new int[Math.Max(_pending.Count, _scratch.Length * 2)];
        int n = 0;
        foreach (int cp in _pending) _scratch[n++] = cp;
        _pending.Clear();

        foreach (var face in _faces)
        {
            // A fallback face is rasterised so that its em matches the first face's, on the same baseline.
            var primary = _faces[0];
            int size = Math.Max(1, (int)MathF.Round(PixelSize * primary.EmFraction / face.EmFraction));
            int shift = (int)MathF.Round(PixelSize * primary.AscentFraction - size * face.AscentFraction);
            var glyphs = face.Rasterise(size, _scratch, n);
            if (glyphs == null) continue;
            _batches.Add(((nint)glyphs, n));
            int stillMissing = 0;
            for (int i = 0; i < n; i++)
            {
                if (FontFace.IsMissing(glyphs[i])) _scratch[stillMissing++] = _scratch[i];
                else
                {
                    var g = glyphs[i];
                    g.OffsetY += shift;
                    _slots[_scratch[i]] = _glyphs.Count;
                    _glyphs.Add(g);
                }
            }
            n = stillMissing;
            if (n == 0) break;
        }
        for (int i = 0; i < n; i++) _missing.Add(_scratch[i]);
        Pack();
        return true;
    }

    private void Pack()
    {
        int count = _glyphs.Count;
        if (count == 0) return;
        var all = (GlyphInfo*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(GlyphInfo));
        Rectangle* recs = null;
        Image image;
        try
        {
            // raylib packs rows one "font size" high: give it the tallest bitmap, as fallback glyphs may exceed the size.
            int rowHeight = PixelSize;
            for (int i = 0; i < count; i++)
            {
                all[i] = _glyphs[i];
                rowHeight = Math.Max(rowHeight, all[i].Image.Height);
            }
            image = RL.GenImageFontAtlas(all, &recs, count, rowHeight, Padding, 0);
        }
        finally { NativeMemory.Free(all); }

        if (_texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive(); // quads already batched still sample the old atlas
            RL.UnloadTexture(_texture);
        }
        _texture = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        RL.UnloadImage(image);
        _recs = new Rectangle[count];
        for (int i = 0; i < count; i++) _recs[i] = recs[i];
        RL.MemFree(recs);
    }

    /// <summary>Draws one glyph with its pen position at (x, y) = the top of the em box.</summary>
    public void Draw(int slot, float x, float y, Raylib_cs.Color tint)
    {
        var r = _recs[slot];
        var g = _glyphs[slot];
        var src = new Rectangle(r.X - _padding, r.Y - _padding, r.Width + 2 * _padding, r.Height + 2 * _padding);
        var dst = new Rectangle(
            MathF.Round(x + (g.OffsetX - _padding) * _scale),
            MathF.Round(y + (g.OffsetY - _padding) * _scale),
            src.Width * _scale, src.Height * _scale);
        RL.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (!_owned) return;
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
        foreach (var (glyphs, count) in _batches) RL.UnloadFontData((GlyphInfo*)glyphs, count);
        _batches.Clear();
        _glyphs.Clear();
        _slots.Clear();
    }
}
