using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The cell highlight's picture: a white hexagon outline, pointy side along the label's y, with a
/// clear middle so the cell's label and the terrain under it stay readable. Tinted by the image.
/// </summary>
public static class HexHighlightRing
{
    private const int Size = 128;

    /// <summary>Outline radius (centre to corner) and thickness, as fractions of the label's side.</summary>
    private const float Radius = 0.5f, Thickness = 0.075f;

    /// <summary>Builds the ring sprite (once per label template).</summary>
    public static Sprite Create()
    {
        var texture = new Texture2D(Size, Size, "Hex Highlight Ring") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        Color32[] pixels = texture.Pixels;
        float outer = Radius * Size * 0.97f, inner = outer - Thickness * Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - Size * 0.5f, dy = y + 0.5f - Size * 0.5f;
                float d = HexDistance(dx, dy);
                // One pixel of soft edge on both sides of the band.
                float coverage = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(coverage * 255f));
            }
        texture.Apply();
        return new Sprite(texture, "Hex Highlight Ring");
    }

    // The hexagon's "radius" through a point: its corners lie on ±y, so the distance to the
    // corner is the larger of the side-on and slanted measures, scaled to centre-to-corner units.
    private static float HexDistance(float x, float y)
    {
        const float half = 0.8660254f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        return MathF.Max(ax, ax * 0.5f + ay * half) / half;
    }
}
