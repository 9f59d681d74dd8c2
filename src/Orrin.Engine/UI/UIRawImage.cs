namespace Orrin.Engine.UI;

/// <summary>Shows a texture stretched over its rectangle; without a texture it is a plain colour.</summary>
[Content.TemplateComponent]
public sealed class UIRawImage : UIGraphic
{
    public Texture2D? Texture;

    /// <summary>The part of the texture shown, in uv (0..1, v up).</summary>
    public ScreenRect UvRect = new(0, 0, 1, 1);

    /// <summary>
    /// Covers the rectangle with the texture's shape kept: the part of <see cref="UvRect"/> that
    /// overflows the rectangle's shape is cut off evenly on both sides instead of the picture stretching.
    /// </summary>
    public bool Cover;

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        var tex = Texture;
        if (tex is not null && !tex.IsDestroyed) painter.DrawTexture(tex, rect, Cover ? CoverUv(UvRect, tex.Width, tex.Height, rect) : UvRect, color);
        else painter.FillRect(rect, color);
    }

    /// <summary>The middle part of <paramref name="uv"/> that has the shape of <paramref name="rect"/> on a texture of that size.</summary>
    public static ScreenRect CoverUv(ScreenRect uv, int textureWidth, int textureHeight, ScreenRect rect)
    {
        float shown = textureWidth * uv.Width / (textureHeight * uv.Height);
        float wanted = rect.Width / rect.Height;
        if (!(shown > 0f) || !float.IsFinite(shown) || !(wanted > 0f) || !float.IsFinite(wanted)) return uv;
        if (wanted > shown)
        {
            // The rectangle is wider: all of the width, the middle of the height.
            float h = uv.Height * shown / wanted;
            return new ScreenRect(uv.X, uv.Y + (uv.Height - h) * 0.5f, uv.Width, h);
        }
        float w = uv.Width * wanted / shown;
        return new ScreenRect(uv.X + (uv.Width - w) * 0.5f, uv.Y, w, uv.Height);
    }
}
