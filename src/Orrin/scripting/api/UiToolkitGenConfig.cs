using Orrin.Engine.UI;

namespace Orrin;

/// <summary>The UI toolkit's part of the script-visible lists: the widgets scripts build screens from.</summary>
public static class UiToolkitGenConfig
{
    public static readonly List<Type> LuaCallCSharp = new()
    {
        typeof(Canvas), typeof(CanvasScaleMode), typeof(ScreenMatchMode), typeof(UIRect), typeof(ScreenRect), typeof(UIGraphic),
        typeof(UIText), typeof(TextAlignment), typeof(UIImage), typeof(FillMethod), typeof(UIRawImage),
        typeof(UISelectable), typeof(SelectionState), typeof(UIButton), typeof(UISlider), typeof(SliderDirection),
        typeof(UIToggle), typeof(UIInputField), typeof(UIVerticalList), typeof(HorizontalAlignment),
        // Widgets with their parts (background, label, fill, handle, checkmark).
        typeof(UiFactory),
    };

    /// <summary>The widgets' event callbacks (click; value changes of sliders, toggles, text fields).</summary>
    public static readonly List<Type> CSharpCallLua = new()
    {
        typeof(Action), typeof(Action<float>), typeof(Action<bool>), typeof(Action<string>),
    };
}
