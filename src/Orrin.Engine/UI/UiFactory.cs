using System.Numerics;

namespace Orrin.Engine.UI;

/// <summary>
/// Builds the standard widgets with their parts (background, label, fill, handle, checkmark). The
/// caller places the returned widget through its <see cref="UIRect"/>.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.16f, 0.18f, 0.22f, 0.92f);
    public static readonly Color ButtonColor = new(0.26f, 0.47f, 0.82f);
    public static readonly Color TrackColor = new(0.3f, 0.32f, 0.36f);
    public static readonly Color AccentColor = new(0.35f, 0.75f, 0.45f);
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>
    /// A canvas that scales with the screen against the portrait design resolution. By default
    /// (a negative <paramref name="matchWidthOrHeight"/>) the whole design fits on any window: the
    /// shorter side is matched (<see cref="ScreenMatchMode.Expand"/>). A value from 0 (width) to 1
    /// (height) matches that blend instead.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float matchWidthOrHeight = -1f)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        if (matchWidthOrHeight < 0) canvas.MatchMode = ScreenMatchMode.Expand;
        else canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    public static UIImage Image(SceneObject parent, string name, Color color, bool raycastTarget = false)
    {
        var image = parent.CreateChild(name).AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static UIText Text(SceneObject parent, string name, string text, int fontSize = 28, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var label = parent.CreateChild(name).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        return label;
    }

    public static UIButton Button(SceneObject parent, string name, string label, int fontSize = 32)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UIImage>().Color = ButtonColor;
        var button = obj.AddComponent<UIButton>();
        Text(obj, "Label", label, fontSize).Rect.SetStretch(8, 4, 8, 4);
        return button;
    }

    /// <summary>A horizontal slider: a track (the object's own image), a fill and a round-ish handle.</summary>
    public static UISlider Slider(SceneObject parent, string name, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UIImage>().Color = TrackColor;
        var slider = obj.AddComponent<UISlider>();
        var fill = Image(obj, "Fill", AccentColor);
        var handle = Image(obj, "Handle", Color.White);
        handle.Rect.SizeDelta = new Vector2(28, 12);
        slider.TargetGraphic = handle;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label to its right; the object's rect spans both.</summary>
    public static UIToggle Toggle(SceneObject parent, string name, string label, bool isOn = false, int fontSize = 32)
    {
        var obj = parent.CreateChild(name);
        var hit = obj.AddComponent<UIImage>();
        hit.Color = Color.Clear; // catches the pointer over box and label
        var toggle = obj.AddComponent<UIToggle>();
        var box = Image(obj, "Box", FieldColor);
        box.Rect.SetPlacement(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var mark = Image(box.SceneObject, "Checkmark", AccentColor);
        mark.Rect.SetStretch(9, 9, 9, 9);
        var text = Text(obj, "Label", label, fontSize, TextAlignment.MiddleLeft);
        text.Rect.SetStretch(64, 0, 0, 0);
        toggle.TargetGraphic = box;
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static UIInputField InputField(SceneObject parent, string name, string placeholder = "", int fontSize = 32)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UIImage>().Color = FieldColor;
        var field = obj.AddComponent<UIInputField>();
        field.Placeholder = placeholder;
        field.FontSize = fontSize;
        return field;
    }

    public static UIVerticalList VerticalList(SceneObject parent, string name, float spacing = 12f, float padding = 16f)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UIRect>();
        var list = obj.AddComponent<UIVerticalList>();
        list.Spacing = spacing;
        list.PaddingTop = list.PaddingBottom = list.PaddingLeft = list.PaddingRight = padding;
        return list;
    }

    /// <summary>The rect of any widget's object (adds one if missing).</summary>
    public static UIRect RectOf(SceneComponent widget) =>
        widget.SceneObject.GetComponent<UIRect>() ?? widget.SceneObject.AddComponent<UIRect>();
}
