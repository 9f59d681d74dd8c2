/*
 * Gives window tests a real backend, an engine and a canvas, with helpers to place images and
 * labels on it. A test opens a window, adds content, calls Draw to run a frame and capture it, and
 * then reads the capture with the Pixels helpers. Disposing shuts the engine down, so hold the
 * window in a using statement.
 */
using System.Numerics;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

/// <summary>A real window with an engine and one pixel-sized canvas; disposing closes it.</summary>
internal sealed class TestWindow : IDisposable
{
    private TestWindow(int width, int height)
    {
        // No display is a failure with raylib's reason, never a silent pass.
        Backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0 });
        Engine = new Orrin.Engine.Engine(Backend, new LogSink { WriteToConsole = false });
        // The scene object is given no engine, so the engine is created before it.
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public static TestWindow Open(int width, int height) => new(width, height);

    public RaylibBackend Backend { get; }
    public Orrin.Engine.Engine Engine { get; }
    public Canvas Canvas { get; }

    /// <summary>
    /// Anchored at zero, so x and y are offsets from the canvas corner, and a test can read the
    /// same coordinates back from the capture.
    /// </summary>
    public UIImage Image(float x, float y, float w, float h, Color color)
    {
        var image = Canvas.SceneObject.CreateChild("Image").AddComponent<UIImage>();
        image.Color = color;
        image.Rect.SetPlacement(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image;
    }

    public UIText Label(float x, float y, float w, float h, string text, int size)
    {
        var label = Canvas.SceneObject.CreateChild("Label").AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Rect.SetPlacement(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return label;
    }

    /// <summary>
    /// Changes made to the scene before this call are in the frame it captures.
    /// </summary>
    public ScreenCapture Draw()
    {
        Engine.RunFrame();
        return Backend.Capture();
    }

    public void Dispose() => Engine.Shutdown();
}

internal static class Pixels
{
    public static void AssertColor(Color32 expected, Color32 actual, string where, int tolerance = 6)
    {
        // Each channel is compared by itself and alpha is ignored.
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>Which pixels of a cell are bright (ink of white text on black).</summary>
    public static bool[] InkMask(ScreenCapture shot, int x0, int y0, int w, int h)
    {
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = shot.GetPixel(x0 + x, y0 + y);
                // Ink is an average channel above 110: a grey of 110 sums to 330 and is not ink,
                // 111 is. The mask is stored row by row.
                mask[y * w + x] = p.R + p.G + p.B > 3 * 110;
            }
        return mask;
    }

    public static int Count(bool[] mask) => mask.Count(b => b);

    /// <summary>
    /// Zip stops at the shorter mask, so compare masks of equal size.
    /// </summary>
    public static int Difference(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);
}
