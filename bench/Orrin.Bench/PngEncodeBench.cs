/*
 * Builds one synthetic 1080x1920 RGBA frame, gives the same pixels to PngEncoder and to a
 * SkiaSharp bitmap, and times both through Time. Each encoder is a delegate returning its output
 * size, so speed and compression are compared from the same calls.
 */
using System.Diagnostics;
using Orrin.Engine;
using SkiaSharp;

namespace Orrin.Bench;

/// <summary>Encoding a screenshot-sized frame as PNG: the system's encoder against SkiaSharp's, same pixels, same run.</summary>
public sealed class PngEncodeBench : IBenchmark
{
    public string Name => "png-encode";
    public string Summary => "ms per 1080x1920 frame encoded as PNG: PngEncoder vs SkiaSharp (baseline), first run and warm; bytes written";

    public void Run(string[] args)
    {
        const int w = 1080, h = 1920;
        var rgba = Frame(w, h);
        // Premultiplied and straight alpha agree here, because Frame sets alpha to 255 throughout.
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        rgba.CopyTo(bitmap.GetPixelSpan());

        var (oursFirst, oursWarm, oursBytes) = Time(() => PngEncoder.Encode(w, h, rgba).Length);
        var (skiaFirst, skiaWarm, skiaBytes) = Time(() =>
        {
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return (int)data.Size;
        });
        Console.WriteLine($"PngEncoder: first {oursFirst:0.0} ms, warm {oursWarm:0.0} ms, {oursBytes:N0} bytes");
        Console.WriteLine($"SkiaSharp:  first {skiaFirst:0.0} ms, warm {skiaWarm:0.0} ms, {skiaBytes:N0} bytes");
        Console.WriteLine($"ratio PngEncoder / SkiaSharp: first {oursFirst / skiaFirst:0.00}, warm {oursWarm / skiaWarm:0.00}, size {(double)oursBytes / skiaBytes:0.00}");
    }

    /// <summary>
    /// The first call is timed alone, as it carries one-time costs such as JIT compilation; Warm is
    /// the mean of the five that follow.
    /// </summary>
    private static (double First, double Warm, int Bytes) Time(Func<int> encode)
    {
        var sw = Stopwatch.StartNew();
        int bytes = encode();
        double first = sw.Elapsed.TotalMilliseconds;
        const int rounds = 5;
        sw.Restart();
        for (int i = 0; i < rounds; i++) bytes = encode();
        return (first, sw.Elapsed.TotalMilliseconds / rounds, bytes);
    }

    /// <summary>What a game screen looks like to a compressor: flat panels, gradients, some noise.</summary>
    private static byte[] Frame(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same noise on repeated runs.
        var rnd = new Random(3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Blocks of 180x240 pixels: x 180, y 0 gives 1, a gradient; x 180, y 480 gives 1 +
                // 2 = 3, a flat panel.
                bool panel = (x / 180 + y / 240) % 3 == 0;
                rgba[i] = panel ? (byte)40 : (byte)(x * 255 / w);
                rgba[i + 1] = panel ? (byte)60 : (byte)(y * 255 / h);
                // Noise fills 120 rows out of every 480.
                rgba[i + 2] = (y / 120) % 4 == 0 ? (byte)rnd.Next(256) : (byte)128;
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
