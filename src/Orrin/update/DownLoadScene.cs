using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>The scene of the hot-fix test screen: a canvas "Canvas" with the fetch button, the progress
/// slider and its percentage, and the <see cref="DownLoad"/> component beside it.</summary>
public static class DownLoadScene
{
    public const string Name = "HotfixTest";

    /// <summary>Registers the scene only when the development setting is on: it runs downloaded code.</summary>
    public static void RegisterForDevelopment(SceneManager scenes)
    {
        if (Settings.Current.Development && !scenes.IsRegistered(Name)) scenes.Register(Name, scene => Build(scene));
    }

    public static DownLoad Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var root = canvas.SceneObject;
        var panel = UiFactory.Image(root, "Panel", UiFactory.PanelColor, raycastTarget: true);
        panel.Rect.SetColumn(960, 420, 420); // a centred column on wide windows, as the other screens

        var title = UiFactory.Text(panel.SceneObject, "Title", "热更新测试", 52);
        title.Rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(880, 80));
        var note = UiFactory.Text(panel.SceneObject, "Url", Settings.Current.HotfixUrl, 26, color: new Color(0.8f, 0.85f, 0.9f));
        note.Rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(880, 60));

        var button = UiFactory.Button(panel.SceneObject, "Fetch", "下载并执行", 40);
        button.Rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(560, 110));

        var slider = UiFactory.Slider(panel.SceneObject, "Progress");
        slider.Interactable = false;
        slider.Rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 480), new Vector2(800, 40));

        var percent = UiFactory.Text(panel.SceneObject, "Percent", "0%", 32);
        percent.Rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 560), new Vector2(400, 60));

        var download = new SceneObject("DownLoad").AddComponent<DownLoad>();
        download.m_Button = button;
        download.slider = slider;
        download.progressText = percent;
        return download;
    }
}
