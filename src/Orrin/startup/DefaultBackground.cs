using Orrin.Engine;

namespace Orrin;

/// <summary>The loading screen's built-in picture: a dusk gradient with a faint hexagon lattice.</summary>
public static class DefaultBackground
{
    public const int Width = 216;   // a fifth of the 1080 × 1920 design, stretched bilinearly
    public const int Height = 384;

    private static readonly Color Top = new(0.07f, 0.09f, 0.22f);
    private static readonly Color Middle = new(0.20f, 0.24f, 0.45f);
    private static readonly Color Bottom = new(0.93f, 0.58f, 0.36f);
    private static readonly Color Line = new(1f, 1f, 1f);

    public static Texture2D Create()
    {
        var texture = new Texture2D(Width, Height, "loading_default") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        const float cell = 18f; // hexagon circumradius in texels
        float rowStep = cell * 1.5f, colStep = cell * MathF.Sqrt(3f);
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1); // 0 at the bottom row
            Color sky = t > 0.45f
                ? Color.Lerp(Middle, Top, (t - 0.45f) / 0.55f)
                : Color.Lerp(Bottom, Middle, SmoothStep(t / 0.45f));
            for (int x = 0; x < Width; x++)
            {
                float edge = HexEdgeCloseness(x, y, colStep, rowStep, cell);
                // The lattice shows over the warm horizon and fades out into the night sky above.
                float lineStrength = edge * 0.10f * (1f - t);
                texture.SetPixel(x, y, Color.Lerp(sky, Line, lineStrength));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>1 on a hexagon edge of a pointy-top lattice, falling to 0 a texel and a half away.</summary>
    private static float HexEdgeCloseness(float x, float y, float colStep, float rowStep, float cell)
    {
        int row = (int)MathF.Round(y / rowStep);
        float best = float.MaxValue, second = float.MaxValue;
        for (int r = row - 1; r <= row + 1; r++)
        {
            float offset = (r & 1) == 0 ? 0f : colStep * 0.5f;
            int col = (int)MathF.Round((x - offset) / colStep);
            for (int c = col - 1; c <= col + 1; c++)
            {
                float dx = x - (c * colStep + offset), dy = y - r * rowStep;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < best) { second = best; best = d; }
                else if (d < second) second = d;
            }
        }
        // Points equidistant from the two nearest centres lie on the shared edge.
        float gap = (second - best) * 0.5f;
        return gap >= 1.5f ? 0f : 1f - gap / 1.5f;
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
