namespace Orrin.Engine;

/// <summary>Size of the drawing surface in pixels (the window, or the headless size).</summary>
public static class Screen
{
    public static int Width => Engine.Current.Backend.ScreenWidth;
    public static int Height => Engine.Current.Backend.ScreenHeight;

    /// <summary>The display's density (1 on an ordinary screen, 2 on a 200 % one).</summary>
    public static float ContentScale => Engine.Current.Backend.ContentScale;

    /// <summary>
    /// Raised with the new width and height in the frame the current engine's screen changes size,
    /// after every canvas has been laid out for it.
    /// </summary>
    public static event Action<float, float>? Resized
    {
        add => UI.UiSystem.For(Engine.Current).Resized += value;
        remove => UI.UiSystem.For(Engine.Current).Resized -= value;
    }
}
