namespace Orrin.Engine.UI;

/// <summary>A colour or sprite; with a fill amount below 1 only that fraction is drawn.</summary>
[Content.TemplateComponent]
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite;

    /// <summary>Fraction drawn, 0..1 (values outside are clamped).</summary>
    public float FillAmount = 1f;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>The drawn part of the rectangle and of the texture (uv, v up) for the current fill.</summary>
    public static (ScreenRect Dest, ScreenRect Uv) FillArea(ScreenRect rect, FillMethod method, float amount)
    {
        float f = Math.Clamp(float.IsNaN(amount) ? 0f : amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
            return (new ScreenRect(rect.X, rect.Y, rect.Width * f, rect.Height), new ScreenRect(0, 0, f, 1));
        float h = rect.Height * f;
        return (new ScreenRect(rect.X, rect.YMax - h, rect.Width, h), new ScreenRect(0, 0, 1, f));
    }

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        var (dest, uv) = FillArea(rect, FillMethod, FillAmount);
        if (dest.Width <= 0 || dest.Height <= 0 || color.A <= 0) return;
        var sprite = Sprite;
        if (sprite is not null && !sprite.IsDestroyed && !sprite.Texture.IsDestroyed) painter.DrawTexture(sprite.Texture, dest, uv, color);
        else painter.FillRect(dest, color);
    }
}
