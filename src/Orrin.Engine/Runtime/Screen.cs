namespace Orrin.Engine;

/// <summary>Size of the drawing surface in pixels (the window, or the headless size).</summary>
public static class Screen
{
    public static int Width => Engine.Current.Backend.ScreenWidth;
    public static int Height => Engine.Current.Backend.ScreenHeight;
}
