/*
 * Turns the object hierarchy into screen rectangles and two flat lists, one for drawing and one
 * for hit testing. Layout empties both lists, orders the canvases and walks each active screen
 * canvas through LayoutObject, which fixes an object's rectangle before its children's because
 * they are placed inside it. Where an object has an enabled vertical list, StackChildren computes
 * the children's rectangles and calls back into LayoutObject with them. Later list entries lie
 * over earlier ones, so the order of the walk decides what is on top.
 */
namespace Orrin.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Places every rectangle of every active canvas for the current screen size and rebuilds the
    /// draw order. Runs twice a frame on its own; call it to read fresh rectangles between frames.
    /// </summary>
    public void Layout()
    {
        _drawList.Clear();
        _hitList.Clear();
        OrderCanvases();
        int w = _engine.Backend.ScreenWidth, h = _engine.Backend.ScreenHeight;
        var screen = new ScreenRect(0, 0, w, h);
        for (int i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            if (!canvas.IsActiveAndEnabled || canvas.IsWorldSpace) continue;
            float scale = canvas.ComputeScale(w, h);
            canvas.CurrentScale = scale;
            LayoutObject(canvas.SceneObject, screen, scale, root: true, forced: null);
        }
        LayoutWorldCanvases();
    }

    // Root canvases by sort order; equal orders keep registration order (insertion sort is stable).
    private void OrderCanvases()
    {
        _ordered.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A canvas below an enabled one is reached through that ancestor's walk; ordering it
            // here as well would list its graphics twice.
            if (c.IsDestroyed || HasCanvasAncestor(c)) continue;
            // Only strictly greater orders are passed, which keeps ties stable: orders 1, 0, 1
            // become 0, then the first 1, then the second.
            int at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortOrder > c.SortOrder) at--;
            _ordered.Insert(at, c);
        }
    }

    private static bool HasCanvasAncestor(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    private void LayoutObject(SceneObject obj, ScreenRect parentRect, float scale, bool root, ScreenRect? forced)
    {
        // An inactive subtree keeps its old rectangles and stays out of both lists.
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        UIRect? rect = null;
        UIVerticalList? list = null;
        UIGraphic? firstGraphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            // Where a component type repeats, the first match wins. BeforeLayout runs here, ahead
            // of any placement below, so anchors a widget writes to its parts (a slider's fill,
            // for example) count in this same pass. An exception is logged and the walk goes on.
            switch (comps[i])
            {
                case { IsDestroyed: true }: break;
                case UIRect ur: rect ??= ur; break;
                case UIVerticalList l when l.Enabled: list ??= l; break;
                case UIGraphic g: firstGraphic ??= g; break;
                case UISelectable s when s.Enabled:
                    try { s.BeforeLayout(); } catch (Exception ex) { EngineLog.Exception(ex); }
                    break;
            }
        }
        if (rect is null && firstGraphic is not null) rect = firstGraphic.Rect;

        // A root fills the screen rectangle it is given, a rectangle forced by a list beats the
        // object's own anchors, and an object with no rectangle passes its parent's on to its
        // children.
        ScreenRect r = root ? parentRect : forced ?? rect?.PlaceIn(parentRect, scale) ?? parentRect;
        if (list is not null && list.FitHeightToContent && !root && rect is not null)
        {
            float height = PreferredHeight(obj) * scale;
            // Resizes about the pivot, whose screen height stays put. With Y 100, height 100,
            // pivot 0.5 and content 300, the new Y is 100 + 0.5 * (100 - 300) = 0, and the centre
            // stays at 150.
            r = new ScreenRect(r.X, r.Y + rect.Pivot.Y * (r.Height - height), r.Width, height);
        }
        if (rect is not null)
        {
            rect.ScreenRect = r;
            rect.LayoutScale = scale;
        }

        // The object's own graphics first, then what draws over them (text fields).
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIGraphic { IsDestroyed: false, Enabled: true } g)
            {
                _drawList.Add(g);
                _hitList.Add(g);
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Added for drawing only, so these cannot catch the pointer themselves.
            if (c is IUiPaintable p && c is not UIGraphic && !c.IsDestroyed && c.Enabled) _drawList.Add(p);
        }

        var t = obj.Transform;
        if (list is not null)
        {
            StackChildren(list, t, r, scale);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) LayoutObject(t.GetChild(i).SceneObject, r, scale, root: false, forced: null);
    }

    /// <summary>
    /// Works in pixels, multiplying the list's canvas units by the scale. The forced rectangles
    /// replace the children's own anchors and positions.
    /// </summary>
    private void StackChildren(UIVerticalList list, Transform t, ScreenRect r, float scale)
    {
        float innerX = r.X + list.PaddingLeft * scale;
        float innerW = r.Width - (list.PaddingLeft + list.PaddingRight) * scale;
        float y = r.Y + list.PaddingTop * scale;
        int stacked = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var cr = child.GetComponent<UIRect>();
            if (cr is null)
            {
                // A child without a UIRect takes no slot and no spacing; its subtree is laid out
                // against the whole list rectangle.
                LayoutObject(child, r, scale, root: false, forced: null);
                continue;
            }
            if (stacked++ > 0) y += list.Spacing * scale;
            float w = list.ExpandWidth ? innerW : cr.SizeDelta.X * scale;
            float x = list.ExpandWidth ? innerX : list.ChildAlignment switch
            {
                HorizontalAlignment.Center => innerX + (innerW - w) * 0.5f,
                HorizontalAlignment.Right => innerX + innerW - w,
                _ => innerX,
            };
            LayoutObject(child, r, scale, root: false, forced: new ScreenRect(x, y, w, cr.SizeDelta.Y * scale));
            // Read back after the child's layout, because a nested fitting list replaces the
            // forced height with its content's.
            y += cr.ScreenRect.Height;
        }
        // Back to canvas units. At scale 2, with padding 16, spacing 8 and two children 50 high, y
        // has moved 248 pixels, so this gives 124 + 16 = 140.
        list.ContentHeight = (y - r.Y) / scale + list.PaddingBottom;
    }

    /// <summary>Height in canvas units: the rect's own, or for a fitting list, its content's.</summary>
    private static float PreferredHeight(SceneObject obj)
    {
        var rect = obj.GetComponent<UIRect>();
        var list = obj.GetComponent<UIVerticalList>();
        // The recursion ends here, at objects whose height does not follow their content.
        if (list is null || !list.Enabled || !list.FitHeightToContent) return rect?.SizeDelta.Y ?? 0f;
        float h = list.PaddingTop + list.PaddingBottom;
        int stacked = 0;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // Must skip the same children as StackChildren and count spacing the same way, or the
            // fitted height would not match the stacked content.
            if (!child.ActiveInHierarchy || child.GetComponent<UIRect>() is null) continue;
            if (stacked++ > 0) h += list.Spacing;
            h += PreferredHeight(child);
        }
        return h;
    }
}
