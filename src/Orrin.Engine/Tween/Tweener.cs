namespace Orrin.Engine;

/// <summary>A tween of one value: it reads the start when its delay ends and writes the blend toward the end each frame.</summary>
public sealed class Tweener : Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;

    /// <param name="begin">reads the start value</param>
    /// <param name="apply">writes the value at an eased progress (0 start, 1 end)</param>
    public Tweener(float duration, Action begin, Action<float> apply)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), $"A tween's duration of {duration} s is not a finite non-negative number.");
        _begin = begin ?? throw new ArgumentNullException(nameof(begin));
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
        Duration = duration;
    }

    protected override void Begin() => _begin();

    protected override void Apply(float eased) => _apply(eased);
}
