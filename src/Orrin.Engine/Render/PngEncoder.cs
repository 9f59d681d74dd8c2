using System.Buffers.Binary;
using System.IO.Compression;

namespace Orrin.Engine;

/// <summary>
/// Writes 8-bit RGBA PNG files (for screenshots, generated content and tools). Each row takes the
/// filter with the smallest sum of absolute differences, the usual cheap heuristic.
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
        int stride = width * 4;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var row = topRowFirst.Slice(y * width, width);
                for (int x = 0; x < width; x++)
                {
                    cur[x * 4] = row[x].R;
                    cur[x * 4 + 1] = row[x].G;
                    cur[x * 4 + 2] = row[x].B;
                    cur[x * 4 + 3] = row[x].A;
                }
                byte bestFilter = 0;
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = Filter(f, cur, prev, y == 0, candidate);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestFilter = f;
                        candidate.CopyTo(best, 0);
                    }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static long Filter(byte type, byte[] cur, byte[] prev, bool firstRow, byte[] output)
    {
        const int bpp = 4;
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = firstRow ? 0 : prev[i];
            int c = i >= bpp && !firstRow ? prev[i - bpp] : 0;
            int predictor = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            byte v = (byte)(cur[i] - predictor);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var typeAndData = new byte[4 + data.Length];
        type.CopyTo(typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typeAndData));
        s.Write(len);
    }
}
