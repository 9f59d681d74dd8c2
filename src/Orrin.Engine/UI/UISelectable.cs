using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// Base of the widgets that take pointer input. A graphic of its own object or of a descendant
/// catches the pointer; the nearest selectable above it handles the event. The target graphic is
/// tinted by the state.
/// </summary>
public abstract class UISelectable : SceneComponent
{
    private bool _interactable = true;
    private UIGraphic? _targetGraphic;

    /// <summary>The graphic tinted by the state; by default the graphic on the same object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _targetGraphic is not null && !_targetGraphic.IsDestroyed ? _targetGraphic : (_targetGraphic = SceneObject.GetComponent<UIGraphic>());
        set => _targetGraphic = value;
    }

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshState(); }
    }

    public SelectionState State { get; private set; }
    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsFocused { get; private set; }

    /// <summary>Keeps keyboard focus after a click (text fields).</summary>
    public virtual bool TakesFocus => false;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected internal override void OnDisabled()
    {
        // The UI system drops a disabled widget from hover, press and focus on its next frame.
        IsHovered = IsPressed = IsFocused = false;
        RefreshState();
    }

    internal void SetHovered(bool v) { IsHovered = v; RefreshState(); }
    internal void SetPressed(bool v) { IsPressed = v; RefreshState(); }

    internal void SetFocused(bool v)
    {
        if (IsFocused == v) return;
        IsFocused = v;
        RefreshState();
        if (v) OnFocus(); else OnBlur();
    }

    internal void RefreshState()
    {
        State = !_interactable ? SelectionState.Disabled
            : IsPressed ? SelectionState.Pressed
            : IsHovered || IsFocused ? SelectionState.Highlighted
            : SelectionState.Normal;
        var target = TargetGraphic;
        if (target is null || target.IsDestroyed) return;
        target.StateTint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    /// <summary>Called before this object's subtree is laid out, so a widget can place its parts.</summary>
    protected internal virtual void BeforeLayout() { }

    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnDrag(in PointerEvent e) { }
    protected internal virtual void OnPointerUp(in PointerEvent e) { }
    /// <summary>Press and release both over this widget.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent e) { }
    protected internal virtual void OnFocus() { }
    protected internal virtual void OnBlur() { }
    /// <summary>Each frame while focused: typed characters and keys.</summary>
    protected internal virtual void OnKeyboard(InputSystem input, double realTime) { }
}
