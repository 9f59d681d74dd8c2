namespace Orrin.Engine;

/// <summary>One axis of a point-of-view aim: a value in degrees kept in a range, wrapping around or clamped at its ends.</summary>
public sealed class AxisState
{
    private float _value;

    public AxisState(float minValue, float maxValue, bool wrap)
    {
        MinValue = minValue;
        MaxValue = maxValue;
        Wrap = wrap;
    }

    public float MinValue { get; set; }
    public float MaxValue { get; set; }
    public bool Wrap { get; set; }

    /// <summary>The current value; setting it wraps or clamps it into the range.</summary>
    public float Value
    {
        get => _value;
        set => _value = Limit(value);
    }

    private float Limit(float v)
    {
        if (!float.IsFinite(v)) return _value;
        float span = MaxValue - MinValue;
        if (span <= 0) return MinValue;
        if (Wrap)
        {
            float r = MinValue + (v - MinValue) % span;
            if (r < MinValue) r += span;
            // The two ends name the same direction: keep the maximum as given rather than folding it to the minimum.
            return v == MaxValue ? MaxValue : r;
        }
        return Math.Clamp(v, MinValue, MaxValue);
    }
}
