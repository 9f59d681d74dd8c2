using System.Numerics;

namespace Orrin;

/// <summary>
/// A tiling four-channel noise image with values in [0, 1], read with bilinear filtering and
/// repeat wrapping on the CPU. The map uses it to displace vertices; it is generated
/// deterministically, so every run and every machine builds the same map geometry.
/// </summary>
public sealed class NoiseTexture
{
    // Immutable and the same for every engine: built once per process.
    private static NoiseTexture? _default;
    private readonly Vector4[] _texels;

    private NoiseTexture(int width, int height, Vector4[] texels)
    {
        Width = width;
        Height = height;
        _texels = texels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The texture the map uses unless a scene supplies its own; built once per process.</summary>
    public static NoiseTexture Default => _default ??= Generate(256, 0x5EED);

    /// <summary>One texel, x and y wrapped into the image.</summary>
    public Vector4 GetPixel(int x, int y) => _texels[Wrap(y, Height) * Width + Wrap(x, Width)];

    /// <summary>Bilinear sample at texture coordinates; texel centres sit at (i + 0.5) / size.</summary>
    public Vector4 GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f;
        float y = v * Height - 0.5f;
        float fx0 = MathF.Floor(x);
        float fy0 = MathF.Floor(y);
        float tx = x - fx0;
        float ty = y - fy0;
        int x0 = Wrap((int)fx0, Width);
        int y0 = Wrap((int)fy0, Height);
        int x1 = x0 + 1 == Width ? 0 : x0 + 1;
        int y1 = y0 + 1 == Height ? 0 : y0 + 1;
        Vector4 bottom = Vector4.Lerp(_texels[y0 * Width + x0], _texels[y0 * Width + x1], tx);
        Vector4 top = Vector4.Lerp(_texels[y1 * Width + x0], _texels[y1 * Width + x1], tx);
        return Vector4.Lerp(bottom, top, ty);
    }

    private static int Wrap(int i, int size)
    {
        i %= size;
        return i < 0 ? i + size : i;
    }

    /// <summary>
    /// Fractal gradient noise whose lattice periods divide the image, so it tiles seamlessly.
    /// Each channel uses its own gradients and is stretched to fill [0, 1].
    /// </summary>
    public static NoiseTexture Generate(int size, int seed)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "A noise texture needs at least 8 texels per side.");
        var texels = new Vector4[size * size];
        var channel = new float[size * size];
        for (int c = 0; c < 4; c++)
        {
            float min = float.MaxValue, max = float.MinValue;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float value = 0f, amplitude = 1f;
                    for (int octave = 0, period = 4; octave < 5; octave++, period *= 2)
                    {
                        float px = (x + 0.5f) * period / size;
                        float py = (y + 0.5f) * period / size;
                        value += amplitude * Gradient(px, py, period, (uint)seed, (uint)(c * 8 + octave));
                        amplitude *= 0.5f;
                    }
                    channel[y * size + x] = value;
                    if (value < min) min = value;
                    if (value > max) max = value;
                }
            }
            float scale = max > min ? 1f / (max - min) : 0f;
            for (int i = 0; i < channel.Length; i++)
            {
                float v = (channel[i] - min) * scale;
                switch (c)
                {
                    case 0: texels[i].X = v; break;
                    case 1: texels[i].Y = v; break;
                    case 2: texels[i].Z = v; break;
                    default: texels[i].W = v; break;
                }
            }
        }
        return new NoiseTexture(size, size, texels);
    }

    // Periodic 2D gradient noise at (x, y), lattice wrapped every `period` units.
    private static float Gradient(float x, float y, int period, uint seed, uint layer)
    {
        int ix = (int)MathF.Floor(x);
        int iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        int x0 = Wrap(ix, period), y0 = Wrap(iy, period);
        int x1 = Wrap(ix + 1, period), y1 = Wrap(iy + 1, period);
        float n00 = Dot(x0, y0, fx, fy, seed, layer);
        float n10 = Dot(x1, y0, fx - 1f, fy, seed, layer);
        float n01 = Dot(x0, y1, fx, fy - 1f, seed, layer);
        float n11 = Dot(x1, y1, fx - 1f, fy - 1f, seed, layer);
        float u = Fade(fx), v = Fade(fy);
        float bottom = n00 + (n10 - n00) * u;
        float top = n01 + (n11 - n01) * u;
        return bottom + (top - bottom) * v;
    }

    private static float Dot(int lx, int ly, float dx, float dy, uint seed, uint layer)
    {
        uint h = Hash((uint)lx * 0x8DA6B343u ^ (uint)ly * 0xD8163841u ^ layer * 0xCB1AB31Fu ^ seed);
        float angle = h * (MathF.Tau / 4294967296f);
        return MathF.Cos(angle) * dx + MathF.Sin(angle) * dy;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static uint Hash(uint v)
    {
        v ^= v >> 16;
        v *= 0x7FEB352Du;
        v ^= v >> 15;
        v *= 0x846CA68Bu;
        v ^= v >> 16;
        return v;
    }
}
