/*
 * Builds each tween from two closures that share a captured start value: one reads it from the
 * object when the tween begins, the other writes a blend of start and end at each step. Make
 * records what is changed and which scene object owns it, then registers the tween with the
 * engine's manager, so it plays without a further call unless a Sequence takes it over.
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>Tweens of scene objects: position, scale, rotation, and a mesh display's colour and alpha.</summary>
public static class TweenExtensions
{
    public static Tweener DOMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        // The start is read after any delay, so a delayed move sets off from wherever the
        // transform is by then. Lerp does not clamp: from 2 to 10, an eased 0.5 gives 6 and an
        // overshooting 1.1 gives 10.8.
        return Make(transform, transform.SceneObject, duration, () => from = transform.Position, e => transform.Position = Vector3.Lerp(from, endValue, e));
    }

    public static Tweener DOLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        return Make(transform, transform.SceneObject, duration, () => from = transform.LocalPosition, e => transform.LocalPosition = Vector3.Lerp(from, endValue, e));
    }

    public static Tweener DOScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        return Make(transform, transform.SceneObject, duration, () => from = transform.LocalScale, e => transform.LocalScale = Vector3.Lerp(from, endValue, e));
    }

    /// <summary>
    /// One factor for all three axes: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener DOScale(this Transform transform, float endValue, float duration) =>
        DOScale(transform, new Vector3(endValue), duration);

    /// <summary>Turns to the world Euler angles (degrees) the shortest way.</summary>
    public static Tweener DORotate(this Transform transform, Vector3 endEulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var to = MathUtil.FromEulerDegrees(endEulerDegrees);
        var from = Quaternion.Identity;
        // Slerp takes the shorter arc, so going from 0 to 270 degrees about one axis turns 90
        // degrees the other way, and a full 360 shows no motion.
        return Make(transform, transform.SceneObject, duration, () => from = transform.Rotation, e => transform.Rotation = Quaternion.Slerp(from, to, e));
    }

    public static Tweener DOLocalRotate(this Transform transform, Vector3 endEulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var to = MathUtil.FromEulerDegrees(endEulerDegrees);
        var from = Quaternion.Identity;
        return Make(transform, transform.SceneObject, duration, () => from = transform.LocalRotation, e => transform.LocalRotation = Quaternion.Slerp(from, to, e));
    }

    public static Tweener DOColor(this MeshDisplay display, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(display);
        var from = Color.White;
        // Writes all four channels, alpha included, so it competes with a DOFade running on the
        // same display.
        return Make(display, display.SceneObject, duration, () => from = display.Color, e => display.Color = Lerp(from, endValue, e));
    }

    public static Tweener DOFade(this MeshDisplay display, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(display);
        float from = 1f;
        return Make(display, display.SceneObject, duration, () => from = display.Color.A, e =>
        {
            // The current colour is read again at each step so that only alpha is replaced and
            // changes made elsewhere to R, G and B survive.
            var c = display.Color;
            c.A = from + (endAlpha - from) * e;
            display.Color = c;
        });
    }

    /// <summary>Kills the tweens of this scene object and of its transform and components; how many.</summary>
    public static int DOKill(this SceneObject obj, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Matching on the scene object is enough because Make stores it as Owner whatever the
        // target is. Parts of a sequence are off the manager's list and are not found here.
        return Tweens.For(obj.Engine).Kill(obj, complete);
    }

    internal static Tweener Make(object target, SceneObject owner, float duration, Action begin, Action<float> apply)
    {
        // Target lets a kill pick out one transform or display; Owner ends the tween when the
        // scene object is destroyed. Nothing is applied until a later manager step, so settings
        // chained onto the result still count from the start.
        var t = new Tweener(duration, begin, apply) { Target = target, Owner = owner };
        return Tweens.For(owner.Engine).Add(t);
    }

    /// <summary>
    /// Unclamped, so overshooting curves can push a channel past its end value: 0 to 1 at 1.1 gives
    /// 1.1.
    /// </summary>
    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
