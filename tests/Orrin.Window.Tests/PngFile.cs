namespace Orrin.Window.Tests;

/// <summary>Reads the PNG files the client writes with the system's own decoder, top row first.</summary>
internal static class PngFile
{
    public static ImageDecoder.Image Read(string path) => ImageDecoder.DecodePixels(File.ReadAllBytes(path), path);

    public static Color32 At(this ImageDecoder.Image image, int x, int y)
    {
        if ((uint)x >= (uint)image.Width || (uint)y >= (uint)image.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {image.Width}x{image.Height}.");
        return image.Pixels[y * image.Width + x];
    }
}
