/*
 * Builds a static page of sample widgets: a camera, a canvas, and a centred column holding a
 * title, a list of rows and a version line. Each row helper creates a fixed-height row under the
 * list and fills it by anchors, so the order of the helper calls is the order of the rows. The
 * class keeps no state between calls; the live labels are updated by event handlers that capture
 * them as locals.
 */
using System.Globalization;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Client.Scenes;

/// <summary>One of every widget on a portrait canvas that fits any window, for screenshots and trying the widgets by hand.</summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static readonly Color Background = new(0.07f, 0.08f, 0.11f);

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.Background = Background;

        var canvas = UiFactory.Canvas("GalleryCanvas");
        // A column of the design's width: on a wide window the gallery stays in the middle.
        var root = canvas.SceneObject.CreateChild("Column");
        root.AddComponent<UIRect>().SetColumn(1080f);

        var title = UiFactory.Text(root, "Title", "控件一览 · UI Gallery", 60);
        // The offsets are insets in the order left, top, right, bottom, with y growing downwards.
        // Both anchors sit on the top edge, so a negative bottom pushes the box below it: it runs
        // from 40 to 130, a height of 90.
        title.Rect.SetAnchoredOffsets(new Vector2(0, 0), new Vector2(1, 0), 40, 40, 40, -130);

        var list = UiFactory.VerticalList(root, "Rows", spacing: 22, padding: 32);
        list.SceneObject.AddComponent<UIImage>().Color = UiFactory.PanelColor;
        list.SceneObject.GetComponent<UIImage>()!.RaycastTarget = false;
        // The top inset of 160 clears the title, which ends at 130, and the bottom inset of 110
        // clears the version line, which starts 90 above the lower edge. Change them together.
        UiFactory.RectOf(list).SetAnchoredOffsets(Vector2.Zero, Vector2.One, 40, 160, 40, 110);

        var wrapped = UiFactory.Text(list.SceneObject, "Wrapped", "文本：加载资源，请稍候……长文本会在矩形内自动换行。Text wraps inside its rectangle when a line is too long.", 34, TextAlignment.UpperLeft);
        wrapped.Rect.SizeDelta = new Vector2(0, 130);

        Swatches(list.SceneObject);
        Pictures(list.SceneObject);
        Bars(list.SceneObject);
        ButtonRow(list.SceneObject);
        SliderRow(list.SceneObject);
        ToggleRow(list.SceneObject);
        InputRow(list.SceneObject);

        var version = UiFactory.Text(root, "Version", "版本 1.0.0", 30, TextAlignment.LowerRight, new Color(0.7f, 0.7f, 0.7f));
        version.Rect.SetAnchoredOffsets(new Vector2(0, 1), new Vector2(1, 1), 40, -90, 40, 30);
    }

    /// <summary>
    /// Only the height is set; the width delta of 0 leaves the width to the list.
    /// </summary>
    private static SceneObject Row(SceneObject list, string name, float height)
    {
        var row = list.CreateChild(name);
        row.AddComponent<UIRect>().SizeDelta = new Vector2(0, height);
        return row;
    }

    private static void Swatches(SceneObject list)
    {
        var row = Row(list, "Swatches", 90);
        Color[] colors = { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.White };
        for (int i = 0; i < colors.Length; i++)
        {
            var swatch = UiFactory.Image(row, "Swatch" + i, colors[i]);
            // The divisor 5 must equal the number of colours: i = 2 spans 0.4 to 0.6 of the row,
            // but a sixth colour would start at 1.0, outside it. The 8 unit insets leave 16
            // between neighbours.
            swatch.Rect.SetAnchoredOffsets(new Vector2(i / 5f, 0), new Vector2((i + 1) / 5f, 1), 8, 0, 8, 0);
        }
    }

    private static void Pictures(SceneObject list)
    {
        var row = Row(list, "Pictures", 220);
        var gradient = new Texture2D(64, 32, "gradient");
        // The factors keep each channel within a byte over 64 by 32 pixels: red ends at 252, green
        // at 226 and blue at 66. A larger texture would wrap around in the casts.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                gradient.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(40 + y * 6), (byte)(255 - x * 3)));
        gradient.Apply();
        var sprite = UiFactory.Image(row, "Sprite", Color.White);
        sprite.Sprite = new Sprite(gradient, "gradient");
        sprite.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(0.5f, 1), 0, 0, 12, 0);

        // Point filtering keeps the edges of the 8 by 8 squares sharp when they are stretched over
        // half the row.
        var checker = new Texture2D(8, 8, "checker") { Filter = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(230, 230, 230) : new Color32(60, 60, 70));
        checker.Apply();
        var raw = row.CreateChild("RawImage").AddComponent<UIRawImage>();
        raw.Texture = checker;
        raw.RaycastTarget = false;
        raw.Rect.SetAnchoredOffsets(new Vector2(0.5f, 0), Vector2.One, 12, 0, 0, 0);
    }

    private static void Bars(SceneObject list)
    {
        var row = Row(list, "Bars", 120);
        var track = UiFactory.Image(row, "BarBg", UiFactory.TrackColor);
        // In the 120 high row the track covers 50 to 100, leaving the top for the caption, which
        // is 44 high. Its width stops at 0.85 so that the upright bar fits from 0.9 on.
        track.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(0.85f, 1), 0, 50, 0, 20);
        var bar = UiFactory.Image(track.SceneObject, "Bar", UiFactory.AccentColor);
        bar.Rect.SetStretch();
        // The caption's 65% is typed by hand and must follow this value.
        bar.FillAmount = 0.65f;
        var caption = UiFactory.Text(row, "Tips", "进度 65%", 30, TextAlignment.UpperLeft);
        caption.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(0.85f, 0), 0, 0, 0, -44);

        var column = UiFactory.Image(row, "ColumnBg", UiFactory.TrackColor);
        column.Rect.SetAnchoredOffsets(new Vector2(0.9f, 0), Vector2.One, 0, 0, 0, 0);
        var fill = UiFactory.Image(column.SceneObject, "Column", new Color(0.95f, 0.6f, 0.2f));
        fill.Rect.SetStretch();
        fill.FillMethod = FillMethod.Vertical;
        fill.FillAmount = 0.4f;
    }

    private static void ButtonRow(SceneObject list)
    {
        var row = Row(list, "Buttons", 110);
        var button = UiFactory.Button(row, "Button", "点击我 Click");
        UiFactory.RectOf(button).SetAnchoredOffsets(Vector2.Zero, new Vector2(0.5f, 1), 0, 0, 12, 0);
        var count = UiFactory.Text(row, "Count", "点击次数：0", 34, TextAlignment.MiddleLeft);
        count.Rect.SetAnchoredOffsets(new Vector2(0.5f, 0), Vector2.One, 24, 0, 0, 0);
        // The handler captures this local, so the count lives as long as the handler does and
        // starts at 0 on each build. The increment comes first, so the first click shows 1.
        int clicks = 0;
        button.Clicked += () => count.Text = "点击次数：" + (++clicks).ToString(CultureInfo.InvariantCulture);
    }

    private static void SliderRow(SceneObject list)
    {
        var row = Row(list, "Sliders", 80);
        var slider = UiFactory.Slider(row, "Slider", 0, 100, 40, wholeNumbers: true);
        // Both anchors lie on the row's middle line, and -12 above and below makes a slider 24
        // high.
        UiFactory.RectOf(slider).SetAnchoredOffsets(new Vector2(0, 0.5f), new Vector2(0.6f, 0.5f), 16, -12, 16, -12);
        // The starting text repeats the slider's initial 40, since the handler rewrites it only
        // when the value changes.
        var label = UiFactory.Text(row, "Value", "音量：40", 34, TextAlignment.MiddleLeft);
        label.Rect.SetAnchoredOffsets(new Vector2(0.6f, 0), Vector2.One, 32, 0, 0, 0);
        slider.ValueChanged += v => label.Text = "音量：" + v.ToString(CultureInfo.InvariantCulture);
    }

    private static void ToggleRow(SceneObject list)
    {
        var row = Row(list, "Toggles", 70);
        var toggle = UiFactory.Toggle(row, "Toggle", "开启声音 Sound on", isOn: true, 34);
        UiFactory.RectOf(toggle).SetStretch();
    }

    private static void InputRow(SceneObject list)
    {
        var row = Row(list, "Inputs", 170);
        var field = UiFactory.InputField(row, "InputField", "请输入名字… type here", 34);
        field.CharacterLimit = 24;
        UiFactory.RectOf(field).SetAnchoredOffsets(Vector2.Zero, new Vector2(1, 0), 0, 0, 0, -90);
        var echo = UiFactory.Text(row, "Submitted", "已提交：", 30, TextAlignment.MiddleLeft, new Color(0.8f, 0.8f, 0.8f));
        // Hangs from the row's lower edge, 70 high; with the field's 90 at the top, that leaves a
        // gap of 10 in the row's 170.
        echo.Rect.SetAnchoredOffsets(new Vector2(0, 1), Vector2.One, 0, -70, 0, 0);
        field.Submitted += text => echo.Text = "已提交：" + text;
    }
}
