namespace Orrin.Engine;

/// <summary>Tweens of the current engine: sequences, plain values, and killing by target.</summary>
public static class Tweens
{
    public static TweenManager Manager => For(Engine.Current);

    public static TweenManager For(Engine engine) => engine.Services.Get(static e => new TweenManager(e));

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => Manager.Add(new Sequence());

    /// <summary>A number from its current value (read by <paramref name="getter"/>) to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        float from = 0f;
        return Manager.Add(new Tweener(duration, () => from = getter(), e => setter(from + (endValue - from) * e)));
    }

    /// <summary>Kills the tweens of a target (what they change, or their scene object); how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static bool IsTweening(object target) => Manager.IsTweening(target);
}
