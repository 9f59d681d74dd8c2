using StbImageWriteSharp;

namespace Orrin.Engine;

/// <summary>
/// The one PNG encoder of the system (screenshots, map pictures, generated content, tests):
/// 8-bit RGBA through StbImageWriteSharp, managed, so it works the same headless, in the window
/// backend and in the tools. <see cref="ImageDecoder"/> is its counterpart.
/// </summary>
public static class PngEncoder
{
    /// <summary>Encodes a texture (row 0 at the bottom) as a PNG, top row first.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        var top = new Color32[texture.Width * texture.Height];
        for (int y = 0; y < texture.Height; y++)
            texture.Pixels.AsSpan((texture.Height - 1 - y) * texture.Width, texture.Width).CopyTo(top.AsSpan(y * texture.Width, texture.Width));
        return Encode(texture.Width, texture.Height, top);
    }

    /// <summary>Encodes pixels given top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> topRowFirst)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        if (topRowFirst.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {topRowFirst.Length}.");
        return Encode(width, height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(topRowFirst).ToArray());
    }

    /// <summary>Encodes RGBA bytes given top row first.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA, got {rgba.Length}.");
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
