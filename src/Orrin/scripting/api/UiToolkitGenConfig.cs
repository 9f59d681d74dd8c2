using Orrin.Engine.UI;

namespace Orrin;

/// <summary>The UI toolkit's part of the script-visible lists: the widgets scripts build screens from.</summary>
public static class UiToolkitGenConfig
{
    public static IReadOnlyList<Type> LuaCallCSharp => field ??= luaCallCSharp.AsReadOnly();
    private static readonly List<Type> luaCallCSharp = new()
    {
        typeof(Canvas), typeof(CanvasScaleMode), typeof(ScreenMatchMode), typeof(UIRect), typeof(ScreenRect), typeof(UIGraphic),
        typeof(UIText), typeof(TextAlignment), typeof(UIImage), typeof(FillMethod), typeof(UIRawImage),
        typeof(UISelectable), typeof(SelectionState), typeof(UIButton), typeof(UISlider), typeof(SliderDirection),
        typeof(UIToggle), typeof(UIInputField), typeof(UIVerticalList), typeof(HorizontalAlignment),
        // Widgets with their parts (background, label, fill, handle, checkmark).
        typeof(UiFactory),
    };

    /// <summary>The widgets' event callbacks (click; value changes of sliders, toggles, text fields).</summary>
    public static IReadOnlyList<Type> CSharpCallLua => field ??= cSharpCallLua.AsReadOnly();
    private static readonly List<Type> cSharpCallLua = new()
    {
        typeof(Action), typeof(Action<float>), typeof(Action<bool>), typeof(Action<string>),
    };
}
