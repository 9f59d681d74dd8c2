using System.Numerics;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

/// <summary>A window on a 200 % display (the X server told so through its resources, as a desktop would).</summary>
public class HighDensityTests
{
    private static readonly Color32 Red = new(255, 0, 0), Black = new(0, 0, 0);

    [Fact]
    public void TheWindowDrawsAtFullResolutionWithTheUiScaledAndThePointerInTheSamePixels()
    {
        EngineLog.WriteToConsole = false;
        using var dpi = XResources.Dpi(192);
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 300, Height = 200, TargetFrameRate = 0 });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            var ui = UiSystem.Attach(engine);
            var canvas = new SceneObject("Pixels").AddComponent<Canvas>(); // constant pixel size: scaled by the density
            var image = canvas.SceneObject.CreateChild("Red").AddComponent<UIImage>();
            image.Color = Color.Red;
            image.Rect.SetPlacement(Vector2.Zero, new Vector2(20, 20), new Vector2(100, 50));
            var label = canvas.SceneObject.CreateChild("Label").AddComponent<UIText>();
            label.Text = "H";
            label.FontSize = 20;
            label.Alignment = TextAlignment.UpperLeft;
            label.Rect.SetPlacement(Vector2.Zero, new Vector2(20, 100), new Vector2(60, 40));
            var button = UiFactory.Button(canvas.SceneObject, "Go", "Go");
            UiFactory.RectOf(button).SetPlacement(Vector2.Zero, new Vector2(160, 100), new Vector2(100, 60));
            var field = UiFactory.InputField(canvas.SceneObject, "Field", "", 16);
            field.SceneObject.GetComponent<UIImage>()!.Color = Color.Black;
            field.TextColor = Color.White;
            field.Text = "WWWWWWWWWWWWWWWWWWWWWWWW";
            UiFactory.RectOf(field).SetPlacement(Vector2.Zero, new Vector2(20, 165), new Vector2(80, 30));
            engine.RunFrames(2);

            Assert.Equal(2f, backend.ContentScale);
            Assert.Equal((600, 400), (backend.ScreenWidth, backend.ScreenHeight));
            var shot = backend.Capture();
            Assert.Equal((600, 400), (shot.Width, shot.Height));

            // 20..120 × 20..70 canvas units are 40..240 × 40..140 framebuffer pixels, drawn once, not scaled again.
            Pixels.AssertColor(Red, shot.GetPixel(42, 42), "image top-left");
            Pixels.AssertColor(Red, shot.GetPixel(237, 137), "image bottom-right");
            Pixels.AssertColor(Black, shot.GetPixel(245, 145), "past the image");
            Pixels.AssertColor(Black, shot.GetPixel(38, 38), "before the image");

            // The glyph is rasterised at the drawn size: 40 px, a capital about 29 px tall.
            Assert.Equal(40f, label.PixelFontSize);
            var ink = Pixels.InkMask(shot, 40, 200, 120, 80);
            var rows = Enumerable.Range(0, 80).Where(y => Enumerable.Range(0, 120).Any(x => ink[y * 120 + x])).ToList();
            Assert.True(rows.Count is >= 24 and <= 34, $"the capital is {rows.Count} px tall");

            // The text field clips its text to its own pixels (40..200 × 330..390), not to twice them.
            Assert.True(Pixels.Count(Pixels.InkMask(shot, 40, 330, 160, 60)) > 100, "the field's text is drawn");
            Assert.Equal(0, Pixels.Count(Pixels.InkMask(shot, 204, 330, 300, 60)));

            // The system's pointer lands in the same pixels as the drawing.
            backend.Window.MovePointer(420, 260); // inside the button: 320..520 × 200..320
            engine.RunFrames(2);
            Assert.Equal(new Vector2(420, 260), engine.Input.MousePosition);
            Assert.Same(button, ui.Hovered);

            // What is remembered is the size asked for, which the next launch scales again.
            Assert.Equal((300, 200), (backend.Window.CurrentState().Width, backend.Window.CurrentState().Height));
        }
        finally { engine.Shutdown(); }
    }
}
