using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The "retry" button shown on the loading screen after a failed first-run copy. It sits under
/// the loading screen's object, calls back once when clicked and removes itself.
/// </summary>
public sealed class CopyRetryPrompt : SceneComponent
{
    public const string ObjectName = "CopyRetry";
    public const string Label = "重试";

    private Action? _onRetry;

    /// <summary>Shows the button on the current loading screen (or on its own object when there is none).</summary>
    public static CopyRetryPrompt Show(Action onRetry)
    {
        var screen = LoadingUI.Instance;
        var obj = screen is not null ? screen.SceneObject.CreateChild(ObjectName) : new SceneObject(ObjectName);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.35f);
        rect.SizeDelta = new Vector2(320f, 110f);
        obj.AddComponent<UIImage>().Color = new Color(0.16f, 0.45f, 0.78f);
        var button = obj.AddComponent<UIButton>();
        var labelObj = obj.CreateChild("Text");
        var labelRect = labelObj.AddComponent<UIRect>();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var text = labelObj.AddComponent<UIText>();
        text.Text = Label;
        text.FontSize = 40;
        var prompt = obj.AddComponent<CopyRetryPrompt>();
        prompt._onRetry = onRetry;
        button.Clicked += prompt.Click;
        return prompt;
    }

    /// <summary>What a click on the button does.</summary>
    public void Click()
    {
        var retry = _onRetry;
        _onRetry = null;
        if (retry is null) return;
        EngineObject.Destroy(SceneObject);
        retry();
    }
}
