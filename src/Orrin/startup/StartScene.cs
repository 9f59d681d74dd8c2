using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// Builds the start scene in code: the loading canvas (laid out for a 1080 × 1920 portrait design,
/// origin at the top-left), the camera, and the object that drives start-up.
/// </summary>
public static class StartScene
{
    public const string Name = "start";
    public const string CanvasName = "LoadingCanvas";
    public const string CameraName = "Main Camera";
    /// <summary>The object that carries the start-up driver.</summary>
    public const string DriverName = "Main";

    private static readonly Color BarBackColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color BarFillColor = new(0.98f, 0.78f, 0.35f);
    private static readonly Color TextColor = new(1f, 0.97f, 0.9f);
    private static readonly Color VersionColor = new(1f, 1f, 1f, 0.7f);

    public static void Build(Scene scene)
    {
        // An already installed source is kept. LoadingUI reads this slot in its Start, and finding
        // it unset would leave the built-in picture in place.
        LoadingUI.ArchiveSource ??= new ArchiveBackgroundSource();
        BuildCamera();
        var loading = BuildLoadingCanvas();
        // Also deactivates the bar group, which stays hidden until ShowBarAndTips is called.
        loading.ShowTips("加载资源");
        // The loading screen above registered itself on creation, so it is set before the
        // driver's first frame.
        new SceneObject(DriverName).AddComponent<Main>();
    }

    private static void BuildCamera()
    {
        var obj = new SceneObject(CameraName);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = new Color(0.07f, 0.09f, 0.22f);
        // Added after the Camera because its creation hook looks that component up at once to set
        // the field of view.
        obj.AddComponent<CameraAutoFix>();
    }

    private static LoadingUI BuildLoadingCanvas()
    {
        var canvas = new SceneObject(CanvasName);
        var scaler = canvas.AddComponent<Canvas>();
        // The design's pixel sizes on windows up to 1080 on their shorter side, larger on larger ones.
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1080f);
        scaler.MatchMode = ScreenMatchMode.Expand;
        scaler.MinimumScale = 1f;

        var background = Child(canvas, "RawImage", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var raw = background.AddComponent<UIRawImage>();
        raw.Texture = DefaultBackground.Create();
        raw.RaycastTarget = false;
        raw.Cover = true; // a wide window crops the portrait picture instead of stretching it

        // The bar group sits in the lower part of the screen: 80 % wide, 36 px high.
        var barGroup = Child(canvas, "BarBg", new Vector2(0.1f, 0.86f), new Vector2(0.9f, 0.86f), new Vector2(0f, 36f), Vector2.Zero);
        barGroup.AddComponent<UIImage>().Color = BarBackColor;

        var fill = Child(barGroup, "Bar", Vector2.Zero, Vector2.One, new Vector2(-8f, -8f), Vector2.Zero);
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = BarFillColor;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        // The caption floats just above the bar.
        var caption = Child(barGroup, "Tips", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 48f), new Vector2(0f, -34f));
        Label(caption, 30, TextColor, TextAlignment.MiddleCenter);

        var tipsLine = Child(canvas, "Tips", new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.86f), new Vector2(0f, 56f), Vector2.Zero);
        Label(tipsLine, 36, TextColor, TextAlignment.MiddleCenter);

        var versionLabel = Child(canvas, "Version", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(360f, 40f), new Vector2(-24f, -24f), new Vector2(1f, 1f));
        Label(versionLabel, 24, VersionColor, TextAlignment.LowerRight);

        return canvas.AddComponent<LoadingUI>();
    }

    /// <summary>
    /// Equal anchors on an axis make sizeDelta the length there; differing ones make it an addition
    /// to the stretched span. Without a pivot, anchoredPosition places the centre.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 sizeDelta, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return obj;
    }

    private static void Label(SceneObject obj, int fontSize, Color color, TextAlignment alignment)
    {
        var text = obj.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
    }
}
