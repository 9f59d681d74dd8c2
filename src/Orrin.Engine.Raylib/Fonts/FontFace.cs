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
    }

    public string Path { get; }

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
