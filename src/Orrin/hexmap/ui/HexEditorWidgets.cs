/*
 * Builds the rows of the editor's panels out of UiFactory controls. A caller makes a panel, then
 * passes a parent object to the row helpers, which create a child of set height and place the
 * control inside it by anchors and offsets. Nothing is kept here: state lives in the controls, and
 * changes flow out through the callbacks the caller hands over. Callbacks are attached after a
 * control is built with its starting value, so building a row reports nothing and the caller must
 * start from matching values itself.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>Rows the editor's panels are made of: labelled toggles, toggle-and-slider pairs, choice rows.</summary>
internal static class HexEditorWidgets
{
    public const float RowHeight = 52f;
    public const int FontSize = 26;

    /// <summary>
    /// Fixes the height only; the width part of the size stays 0.
    /// </summary>
    public static SceneObject Row(SceneObject parent, string name, float height = RowHeight)
    {
        var row = parent.CreateChild(name);
        row.AddComponent<UIRect>().SizeDelta = new Vector2(0, height);
        return row;
    }

    public static UIText Heading(SceneObject parent, string text)
    {
        var label = UiFactory.Text(Row(parent, text + " Heading", 36), "Text", text, FontSize, TextAlignment.MiddleLeft);
        label.Rect.SetStretch();
        return label;
    }

    /// <summary>A few lines of smaller text that say how to do what has no control of its own.</summary>
    public static UIText Hint(SceneObject parent, string text, float height = 72f)
    {
        var label = UiFactory.Text(Row(parent, "Hint", height), "Text", text, FontSize - 6, TextAlignment.MiddleLeft, new Color(0.8f, 0.84f, 0.9f));
        label.Rect.SetStretch();
        return label;
    }

    public static UIToggle Toggle(SceneObject parent, string label, bool isOn, Action<bool> changed)
    {
        var toggle = UiFactory.Toggle(Row(parent, label), "Toggle", label, isOn, FontSize);
        toggle.Rect.SetStretch();
        toggle.ValueChanged += changed;
        return toggle;
    }

    /// <summary>An apply toggle on the left and a whole-number slider on the right, with the value shown.</summary>
    public static (UIToggle Apply, UISlider Slider) ToggleSlider(SceneObject parent, string label, float max, bool apply, float value,
        Action<bool> applyChanged, Action<float> valueChanged)
    {
        // The row is split at half its width: the toggle is anchored from 0 to 0.5, the slider
        // from 0.5 to 1.
        var row = Row(parent, label);
        var toggle = UiFactory.Toggle(row, "Apply", label, apply, FontSize);
        toggle.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(0.5f, 1), 0, 0, 0, 0);
        toggle.ValueChanged += applyChanged;
        var slider = Slider(row, max, value, valueChanged);
        // The 44 on the right keeps the slider clear of the 40-unit value text. The 14 above and
        // below leave a 24-unit band in a 52-unit row.
        slider.Rect.SetAnchoredOffsets(new Vector2(0.5f, 0), Vector2.One, 8, 14, 44, 14);
        return (toggle, slider);
    }

    /// <summary>
    /// Uses the same halves and offsets as ToggleSlider, so sliders of both kinds line up in a
    /// panel.
    /// </summary>
    public static UISlider LabelledSlider(SceneObject parent, string label, float max, float value, Action<float> valueChanged)
    {
        var row = Row(parent, label);
        var text = UiFactory.Text(row, "Label", label, FontSize, TextAlignment.MiddleLeft);
        text.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(0.5f, 1), 0, 0, 0, 0);
        var slider = Slider(row, max, value, valueChanged);
        slider.Rect.SetAnchoredOffsets(new Vector2(0.5f, 0), Vector2.One, 8, 14, 44, 14);
        return slider;
    }

    private static UISlider Slider(SceneObject row, float max, float value, Action<float> valueChanged)
    {
        var slider = UiFactory.Slider(row, "Slider", 0f, max, value, wholeNumbers: true);
        // Filled from the starting value here, because the handler below runs only on later
        // changes.
        var shown = UiFactory.Text(row, "Value", Show(value), FontSize, TextAlignment.MiddleRight);
        shown.Rect.SetAnchoredOffsets(new Vector2(1, 0), Vector2.One, -40, 0, 0, 0);
        slider.ValueChanged += v =>
        {
            // The number is updated before the callback, so it is already current when the
            // caller's code runs.
            shown.Text = Show(v);
            valueChanged(v);
        };
        return slider;
    }

    /// <summary>
    /// The cast drops any fraction, which loses nothing for a whole-number slider: 3f shows as "3".
    /// </summary>
    private static string Show(float v) => ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A row of choices of which exactly one is on (the options share the row's width, a label may precede them).</summary>
    public static UIToggle[] Choices(SceneObject parent, string label, IReadOnlyList<string> options, int selected, Action<int> chosen,
        int perRow = 3)
    {
        // Needs perRow of at least 1, since it divides the index. A selected index outside the
        // options starts with no choice on.
        var toggles = new UIToggle[options.Count];
        if (label.Length > 0) Heading(parent, label);
        SceneObject? row = null;
        for (int i = 0; i < options.Count; i++)
        {
            // With five options and perRow 3, rows start at options 0 and 3.
            if (i % perRow == 0) row = Row(parent, $"{label} {options[i]}");
            var toggle = toggles[i] = UiFactory.Toggle(row!, options[i], options[i], i == selected, FontSize - 4);
            int column = i % perRow;
            // The cast avoids integer division. Option 4 of a three-column row is column 1 and
            // spans 1/3 to 2/3 of the width; a short last row leaves its remaining columns empty.
            toggle.Rect.SetAnchoredOffsets(new Vector2(column / (float)perRow, 0), new Vector2((column + 1) / (float)perRow, 1), 0, 0, 4, 0);
            // The handler needs its own copy, because a for loop's variable is shared by the
            // closures and would hold the final count by the time of a click.
            int index = i;
            toggle.ValueChanged += on =>
            {
                if (!on)
                {
                    // A choice stays chosen until another one is picked.
                    toggles[index].SetIsOnWithoutNotify(true);
                    return;
                }
                // The others are switched off without notice; otherwise their handlers would take
                // the off branch and turn themselves back on.
                for (int j = 0; j < toggles.Length; j++)
                    if (j != index) toggles[j].SetIsOnWithoutNotify(false);
                chosen(index);
            };
        }
        return toggles;
    }

    public static UIButton Button(SceneObject parent, string label, Action clicked)
    {
        var button = UiFactory.Button(Row(parent, label), "Button", label, FontSize);
        button.Rect.SetStretch(0, 2, 0, 2);
        button.Clicked += clicked;
        return button;
    }

    public static UIVerticalList Panel(SceneObject parent, string name)
    {
        var list = UiFactory.VerticalList(parent, name, spacing: 6, padding: 14);
        var image = list.SceneObject.AddComponent<UIImage>();
        image.Color = UiFactory.PanelColor;
        image.RaycastTarget = true; // the map under a panel is not painted
        return list;
    }
}
