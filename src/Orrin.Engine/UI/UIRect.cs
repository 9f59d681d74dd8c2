using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// Rectangle placement of a UI element inside its parent's rectangle (or the canvas): anchors and
/// pivot as fractions of the parent (0,0 bottom-left… here top-left, see <see cref="ScreenRect"/>),
/// size added to the anchored span, position of the pivot relative to the anchors.
/// </summary>
public sealed class UIRect : SceneComponent
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 AnchoredPosition;
}
