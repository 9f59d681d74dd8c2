using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// Rectangle placement of a UI element inside its parent's rectangle (the canvas, i.e. the screen,
/// for top-level elements). All fractions and offsets use screen orientation: (0,0) is the parent's
/// top-left corner, (1,1) its bottom-right, and y grows downwards.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: corners of the anchored span as fractions of the parent.</item>
/// <item><see cref="SizeDelta"/>: size added to the anchored span (the plain size when both anchors coincide).</item>
/// <item><see cref="Pivot"/>: the point of this rectangle, as a fraction of its size, that <see cref="AnchoredPosition"/> places.</item>
/// <item><see cref="AnchoredPosition"/>: the pivot's offset from the anchor reference point (the anchors interpolated by the pivot).</item>
/// </list>
/// Sizes and offsets are canvas units; the canvas scale turns them into pixels.
/// </summary>
[Content.TemplateComponent]
public sealed class UIRect : SceneComponent
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 AnchoredPosition;

    /// <summary>Where the last layout put this rectangle, in screen pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float LayoutScale { get; internal set; } = 1f;

    /// <summary>Places the rectangle inside a parent rectangle; pure, the layout pass and tests use it.</summary>
    public static ScreenRect Place(ScreenRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, float scale)
    {
        var pMin = parent.Position + anchorMin * parent.Size;
        var pMax = parent.Position + anchorMax * parent.Size;
        var size = pMax - pMin + sizeDelta * scale;
        var reference = pMin + (pMax - pMin) * pivot;
        var origin = reference + anchoredPosition * scale - pivot * size;
        return new ScreenRect(origin.X, origin.Y, size.X, size.Y);
    }

    internal ScreenRect PlaceIn(ScreenRect parent, float scale) => Place(parent, AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition, scale);

    /// <summary>Fixed size at a point of the parent: anchor and pivot at the same fraction.</summary>
    public UIRect SetPlacement(Vector2 anchor, Vector2 position, Vector2 size) => SetPlacement(anchor, anchor, position, size);

    public UIRect SetPlacement(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with insets from each edge (canvas units).</summary>
    public UIRect SetStretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        SetAnchoredOffsets(Vector2.Zero, Vector2.One, left, top, right, bottom);

    /// <summary>
    /// A column of fixed width centred on the parent, running its full height less
    /// <paramref name="top"/> and <paramref name="bottom"/>: on a wide window it stays in the middle
    /// instead of stretching, on a tall one it grows downwards.
    /// </summary>
    public UIRect SetColumn(float width, float top = 0, float bottom = 0)
    {
        float half = width * 0.5f;
        return SetAnchoredOffsets(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -half, top, -half, bottom);
    }

    /// <summary>Anchors plus edge offsets: the rectangle runs from the min anchor moved by (left, top) to the max anchor moved back by (right, bottom).</summary>
    public UIRect SetAnchoredOffsets(Vector2 anchorMin, Vector2 anchorMax, float left, float top, float right, float bottom)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        var offsetMin = new Vector2(left, top);
        var offsetMax = new Vector2(-right, -bottom);
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
        return this;
    }
}
