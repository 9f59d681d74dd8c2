/*
 * Routes mouse and keyboard input to widgets. RoutePointer hit-tests the last layout, climbs from
 * the graphic it finds to a selectable, then handles hover, press or drag, and release, in that
 * order; RouteKeyboard serves the focused widget. The hovered, pressed and focused references
 * outlive a frame, while their widgets may be disabled meanwhile, so they are checked again before
 * use.
 */
using System.Numerics;

namespace Orrin.Engine.UI;

public sealed partial class UiSystem
{
    private UISelectable? _hovered, _pressed, _focused;
    private Vector2 _pressPosition, _lastPointer;

    /// <summary>The top-most raycast-target graphic containing the point (screen pixels), from the last layout.</summary>
    public UIGraphic? HitTest(Vector2 point)
    {
        // Runs backwards because the last graphic listed is drawn on top.
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var g = _hitList[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.Rect.ScreenRect.Contains(point)) return g;
        }
        return null;
    }

    private void RoutePointer(InputSystem input)
    {
        var pos = input.MousePosition;
        var hit = HitTest(pos);
        PointerTarget = hit;
        input.PointerOverUI = hit is not null;
        var handler = hit is null ? null : FindSelectable(hit.SceneObject);

        // A widget disabled while held is dropped without a pointer-up or click.
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) _pressed = null;
        if (!ReferenceEquals(handler, _hovered))
        {
            var old = Alive(_hovered);
            _hovered = handler;
            if (old is not null) Guarded(old, static s => s.SetHovered(false));
            if (handler is not null) Guarded(handler, static s => s.SetHovered(true));
        }

        var delta = pos - _lastPointer;
        _lastPointer = pos;
        if (input.GetMouseButtonDown(0))
        {
            _pressPosition = pos;
            // Pressing empty space, or a widget that takes no focus, passes null.
            SetFocus(handler is { TakesFocus: true, Interactable: true } ? handler : null);
            if (handler is { Interactable: true })
            {
                // Set before the callbacks, so a widget that throws here still gets its release.
                _pressed = handler;
                var e = new PointerEvent(pos, pos, Vector2.Zero);
                try { handler.SetPressed(true); handler.OnPointerDown(e); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        else if (_pressed is not null && input.GetMouseButton(0) && delta != Vector2.Zero)
        {
            // Drags go to the pressed widget even when the pointer has left it.
            var e = new PointerEvent(pos, _pressPosition, delta);
            try { _pressed.OnDrag(e); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }

        // Not an else branch: a press whose button is already up is released in the same call.
        if (_pressed is not null && !input.GetMouseButton(0))
        {
            var released = _pressed;
            // Cleared first, so an exception below cannot leave the widget held.
            _pressed = null;
            var e = new PointerEvent(pos, _pressPosition, delta);
            try
            {
                released.SetPressed(false);
                released.OnPointerUp(e);
                if (ReferenceEquals(handler, released) && released.Interactable) released.OnPointerClick(e);
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    // The nearest active selectable on the hit object or above it.
    private static UISelectable? FindSelectable(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UISelectable s && s.IsActiveAndEnabled) return s;
            // Checked after the canvas object's own components, so a selectable there still
            // counts, but nothing above it does.
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void RouteKeyboard(InputSystem input)
    {
        var focused = Alive(_focused);
        if (focused is null)
        {
            _focused = null;
            input.KeyboardCaptured = false;
            return;
        }
        input.KeyboardCaptured = true;
        try { focused.OnKeyboard(input, _engine.Time.UnscaledTime); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        // Asked again because OnKeyboard may have ended the focus.
        input.KeyboardCaptured = Alive(_focused) is not null;
    }
}
