using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>One font file held in native memory, rasterised on demand by raylib.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private byte* _data;
    private readonly int _length;

    public FontFace(string path)
    {
        Path = path;
        var bytes = File.ReadAllBytes(path);
        _length = bytes.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)_length);
        bytes.CopyTo(new Span<byte>(_data, _length));
        (EmFraction, AscentFraction) = ReadVerticalMetrics(bytes);
    }

    public string Path { get; }

    /// <summary>The em square as a fraction of the pixel size raylib rasterises at (it scales ascent minus descent to the size).</summary>
    public float EmFraction { get; }

    /// <summary>The baseline's distance from the top, as a fraction of the pixel size.</summary>
    public float AscentFraction { get; }

    // head.unitsPerEm and hhea ascender/descender; a font without them gets neutral values.
    private static (float Em, float Ascent) ReadVerticalMetrics(ReadOnlySpan<byte> font)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var rec = font.Slice(12 + 16 * i, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (rec[..4].SequenceEqual("head"u8)) head = offset;
                else if (rec[..4].SequenceEqual("hhea"u8)) hhea = offset;
            }
            if (head < 0 || hhea < 0) return (1f, 0.8f);
            int upem = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
            int span = ascent - descent;
            return span > 0 && upem > 0 ? (upem / (float)span, ascent / (float)span) : (1f, 0.8f);
        }
        catch (ArgumentOutOfRangeException) { return (1f, 0.8f); }
    }

    /// <summary>Rasterises the code points at a pixel size. The returned array is raylib's; free it with UnloadFontData.</summary>
    public GlyphInfo* Rasterise(int pixelSize, int[] codepoints, int count)
    {
        fixed (int* cps = codepoints) return RL.LoadFontData(_data, _length, pixelSize, cps, count, FontType.Default);
    }

    /// <summary>raylib marks a code point the font lacks with no advance and no bitmap.</summary>
    public static bool IsMissing(in GlyphInfo g) => g.AdvanceX == 0 && g.Image.Data == null;

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
