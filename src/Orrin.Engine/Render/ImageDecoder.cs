using System.Runtime.InteropServices;
using StbImageSharp;

namespace Orrin.Engine;

/// <summary>
/// Decodes PNG (every colour type and depth, interlaced or not) and JPEG images into 32-bit
/// textures through StbImageSharp. The size is read from the header and checked against
/// <see cref="MaxSide"/> and <see cref="MaxDecodedBytes"/> before anything is decoded, so a small
/// hostile file cannot ask for gigabytes. Sixteen-bit samples keep their high byte.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = Texture2D.MaxSize;

    /// <summary>Most memory one decode may take: the decoder's own buffer at the file's depth plus the 32-bit result.</summary>
    public const long MaxDecodedBytes = 256L << 20;

    /// <summary>A decoded image with row 0 at the top, as the file stores it.</summary>
    public readonly record struct Image(int Width, int Height, Color32[] Pixels);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static bool IsImage(ReadOnlySpan<byte> data) => PngStructure.HasSignature(data) || IsJpeg(data);

    /// <summary>Decodes into a new texture (row 0 at the bottom, as textures store it).</summary>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG, damaged, or too large.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "Texture")
    {
        var image = DecodePixels(data, name);
        var texture = new Texture2D(image.Width, image.Height, name);
        var dst = texture.Pixels;
        for (int y = 0; y < image.Height; y++)
            image.Pixels.AsSpan(y * image.Width, image.Width).CopyTo(dst.AsSpan((image.Height - 1 - y) * image.Width, image.Width));
        return texture;
    }

    /// <summary>Size and channel count from a JPEG's frame header, found by walking its segments.</summary>
    private static (int Width, int Height, int Channels) JpegFrame(ReadOnlySpan<byte> data, string name)
    {
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) break;
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            int length = (data[pos + 2] << 8) | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length) break;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (length < 8) break;
                int height = (data[pos + 5] << 8) | data[pos + 6];
                int width = (data[pos + 7] << 8) | data[pos + 8];
                int channels = data[pos + 9];
                return (width, height, Math.Max(1, channels));
            }
            if (marker == 0xDA || marker == 0xD9) break; // scan data or the end before any frame header
            pos += 2 + length;
        }
        throw new InvalidDataException($"Image '{name}' is a damaged JPEG: no frame header with its size was found.");
    }

    public static Image DecodePixels(ReadOnlySpan<byte> data, string name = "image")
    {
        int width, height, channels, bits;
        if (PngStructure.HasSignature(data))
        {
            var h = PngStructure.Check(data);
            (width, height, channels, bits) = (h.Width, h.Height, h.Channels, h.BitDepth);
        }
        else if (IsJpeg(data))
        {
            (width, height, channels) = JpegFrame(data, name);
            bits = 8;
        }
        else throw new InvalidDataException($"Image '{name}' is neither a PNG nor a JPEG file.");

        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"Image '{name}' is {width}x{height}; each side must be between 1 and {MaxSide} pixels.");
        long need = (long)width * height * (channels * Math.Max(8, bits) / 8 + 4);
        if (need > MaxDecodedBytes)
            throw new InvalidDataException($"Image '{name}' is {width}x{height} at {bits} bits per channel: decoding it needs {need >> 20} MiB, more than the {MaxDecodedBytes >> 20} MiB allowed.");

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{name}' cannot be decoded: {ex.Message}", ex);
        }
        if (result is null || result.Data is null || result.Width != width || result.Height != height || result.Data.Length < (long)width * height * 4)
            throw new InvalidDataException($"Image '{name}' cannot be decoded: the image data is incomplete.");
        var pixels = new Color32[width * height];
        MemoryMarshal.Cast<byte, Color32>(result.Data.AsSpan(0, pixels.Length * 4)).CopyTo(pixels);
        return new Image(width, height, pixels);
    }
}
