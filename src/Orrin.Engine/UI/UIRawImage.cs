namespace Orrin.Engine.UI;

/// <summary>Shows a texture stretched over its rectangle; without a texture it is a plain colour.</summary>
[Content.TemplateComponent]
public sealed class UIRawImage : UIGraphic
{
    public Texture2D? Texture;

    /// <summary>The part of the texture shown, in uv (0..1, v up).</summary>
    public ScreenRect UvRect = new(0, 0, 1, 1);

    protected override void Paint(IUiPainter painter, ScreenRect rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        var tex = Texture;
        if (tex is not null && !tex.IsDestroyed) painter.DrawTexture(tex, rect, UvRect, color);
        else painter.FillRect(rect, color);
    }
}
