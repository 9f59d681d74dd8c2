/*
 * Turns pointer positions into a number, and that number into anchors. A press or drag becomes a
 * fraction of the rectangle from the last layout, NormalizedValue maps it into the range, and Set
 * clamps, rounds, stores and announces it. BeforeLayout later reads the value back to move the
 * fill and handle, so a change shows only after the next layout.
 */
using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// over the slider's rectangle. The fill rectangle spans from the start to the value, the handle sits at the value.
/// </summary>
[Content.TemplateComponent]
public sealed class UISlider : UISelectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public UIRect? FillRect;
    public UIRect? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    public event Action<float>? ValueChanged;

    /// <summary>
    /// Changing a bound re-clamps the value at once and may notify. Moving 0..1 with value 0 to
    /// 10..20, minimum first, gives 1 and then 10, so two events.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. A descending range works: from 10 to 0, the value 2.5
        // gives 0.75.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum, which can happen
        // while the bounds are set one by one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // Math.Clamp lets NaN through, and NaN never equals the stored value, so the check below
        // would not stop it.
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    protected internal override void BeforeLayout()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop; // y grows downwards
        var fill = FillRect;
        if (fill is not null && !fill.IsDestroyed)
        {
            // A reversed fill grows from the far end: n = 0.25 spans 0.75 to 1.
            float a = reversed ? 1f - n : 0f, b = reversed ? 1f : n;
            fill.AnchorMin = horizontal ? new Vector2(a, 0) : new Vector2(0, a);
            fill.AnchorMax = horizontal ? new Vector2(b, 1) : new Vector2(1, b);
            fill.SizeDelta = Vector2.Zero;
            fill.AnchoredPosition = Vector2.Zero;
        }
        var handle = HandleRect;
        if (handle is not null && !handle.IsDestroyed)
        {
            float p = reversed ? 1f - n : n;
            handle.AnchorMin = horizontal ? new Vector2(p, 0) : new Vector2(0, p);
            handle.AnchorMax = horizontal ? new Vector2(p, 1) : new Vector2(1, p);
            // SizeDelta stays as set: it is the handle's length along the slider and is added to
            // the slider's thickness across it.
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void OnPointerDown(in PointerEvent e) => SetFromPointer(e.Position);
    protected internal override void OnDrag(in PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 p)
    {
        // Checked on drags too, since the slider can be made non-interactable while it is held.
        if (!Interactable) return;
        var r = Rect.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0f,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0f,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f,
        };
        NormalizedValue = t;
    }
}
