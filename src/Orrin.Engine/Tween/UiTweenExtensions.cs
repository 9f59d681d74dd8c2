/*
 * Starts tweens that write straight to a widget's own members. Each method rejects a null widget,
 * then gives TweenExtensions.Make two closures sharing one local: the first overwrites it with the
 * widget's value at that moment, the second writes the blend from it to the end value. The local's
 * initial value is only a placeholder until the first closure runs.
 */
using System.Numerics;
using Orrin.Engine.UI;

namespace Orrin.Engine;

/// <summary>Tweens of UI widgets: a rectangle's anchored position and size, a graphic's colour and alpha.</summary>
public static class UiTweenExtensions
{
    public static Tweener DOAnchorPos(this UIRect rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = Vector2.Zero;
        return TweenExtensions.Make(rect, rect.SceneObject, duration, () => from = rect.AnchoredPosition, e => rect.AnchoredPosition = Vector2.Lerp(from, endValue, e));
    }

    public static Tweener DOSizeDelta(this UIRect rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = Vector2.Zero;
        return TweenExtensions.Make(rect, rect.SceneObject, duration, () => from = rect.SizeDelta, e => rect.SizeDelta = Vector2.Lerp(from, endValue, e));
    }

    public static Tweener DOColor(this UIGraphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var from = Color.White;
        return TweenExtensions.Make(graphic, graphic.SceneObject, duration, () => from = graphic.Color, e => graphic.Color = TweenExtensions.Lerp(from, endValue, e));
    }

    public static Tweener DOFade(this UIGraphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        float from = 1f;
        // Writes alpha alone, so red, green and blue set elsewhere during the fade survive. From 1
        // to 0, progress 0.25 gives 0.75.
        return TweenExtensions.Make(graphic, graphic.SceneObject, duration, () => from = graphic.Color.A, e => graphic.Color.A = from + (endAlpha - from) * e);
    }
}
