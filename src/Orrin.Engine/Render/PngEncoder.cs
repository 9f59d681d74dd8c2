using StbImageWriteSharp;

namespace Orrin.Engine;

/// <summary>Writes 8-bit RGBA PNG files (for screenshots, generated content and tools) through StbImageWriteSharp.</summary>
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
        var rgba = System.Runtime.InteropServices.MemoryMarshal.AsBytes(topRowFirst).ToArray();
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
