using Orrin.Engine.UI;

namespace Orrin;

/// <summary>The UI toolkit's part of the script-visible lists: the widgets scripts build screens from.</summary>
public static class UiToolkitGenConfig
{
    public static readonly List<Type> LuaCallCSharp = new()
    {
        typeof(Canvas), typeof(UIRect), typeof(UIGraphic), typeof(UIText), typeof(UIImage), typeof(UIRawImage),
        typeof(UIButton), typeof(UISlider), typeof(UIToggle), typeof(UIInputField), typeof(UIVerticalList),
        typeof(TextAlignment), typeof(FillMethod),
    };

    /// <summary>The widgets' event callbacks (click; value changes of sliders, toggles, text fields).</summary>
    public static readonly List<Type> CSharpCallLua = new()
    {
        typeof(Action), typeof(Action<float>), typeof(Action<bool>), typeof(Action<string>),
    };
}
