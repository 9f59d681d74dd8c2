namespace Orrin.Engine.UI;

/// <summary>Something the UI draws each frame, in hierarchy order.</summary>
internal interface IUiPaintable
{
    void PrepareGlyphs(ITextMeasurer measurer);
    void Paint(IUiPainter painter);
}

/// <summary>Anything drawn inside a UI rectangle. The object's <see cref="UIRect"/> is added on first need.</summary>
public abstract class UIGraphic : SceneComponent, IUiPaintable
{
    private UIRect? _rect;

    public Color Color = Color.White;

    /// <summary>Takes the pointer: blocks it from the scene below and from graphics beneath.</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> by a selectable that uses this graphic (hover, pressed, disabled).</summary>
    internal Color StateTint = Color.White;

    // Added lazily, never in OnCreated: a clone attaches its components one by one and would get a second rect.
    public UIRect Rect => _rect is not null && !_rect.IsDestroyed ? _rect : (_rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>());

    /// <summary>The colour actually drawn: <see cref="Color"/> times the selection tint.</summary>
    public Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);

    void IUiPaintable.PrepareGlyphs(ITextMeasurer measurer) => PrepareGlyphs(measurer);
    void IUiPaintable.Paint(IUiPainter painter) => Paint(painter, Rect.ScreenRect, DrawColor);

    /// <summary>Announces text this graphic will draw (see <see cref="ITextMeasurer.RequestGlyphs"/>).</summary>
    protected virtual void PrepareGlyphs(ITextMeasurer measurer) { }

    /// <summary>Draws the graphic into its laid-out rectangle.</summary>
    protected abstract void Paint(IUiPainter painter, ScreenRect rect, Color color);
}
