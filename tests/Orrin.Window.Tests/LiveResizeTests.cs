using System.Numerics;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

public class LiveResizeTests
{
    [Fact]
    public void AResizedWindowMovesTheButtonItsHitAreaAndWhatIsDrawnInOneFrame()
    {
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 400, Height = 600, TargetFrameRate = 0 });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            var ui = UiSystem.Attach(engine);
            var canvas = UiFactory.Canvas("Fit");
            var button = UiFactory.Button(canvas.SceneObject, "Go", "开始");
            UiFactory.RectOf(button).SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
            var sizes = new List<(float, float)>();
            ui.Resized += (w, h) => sizes.Add((w, h));
            engine.RunFrames(2);
            var before = UiFactory.RectOf(button).ScreenRect;

            backend.Window.Resize(900, 500);
            // raylib hears of the new size while it polls events at the end of a frame.
            for (int i = 0; i < 10 && backend.ScreenWidth != 900; i++) engine.RunFrame();
            Assert.Equal((900, 500), (backend.ScreenWidth, backend.ScreenHeight));
            Assert.Empty(sizes);
            engine.RunFrame(); // the first frame that starts at the new size lays out, hears of it and draws at it
            var shot = backend.Capture();
            var after = UiFactory.RectOf(button).ScreenRect;

            Assert.Equal(new[] { (900f, 500f) }, sizes);
            Assert.NotEqual(before, after);
            Assert.Equal(new Vector2(450, 250), after.Center);
            Assert.Equal(600 * 500f / 1920f, after.Width, 2);
            // The hit area is where the button is drawn now, and no longer where it was.
            Assert.Same(button.TargetGraphic, ui.HitTest(new Vector2(after.X + 4, after.Y + 4)));
            Assert.Null(ui.HitTest(new Vector2(before.X + 2, before.Y + 2)));
            var drawn = shot.GetPixel((int)after.X + 4, (int)after.Y + 4);
            Assert.True(drawn.B > drawn.R + 80, $"the button's corner is drawn {drawn}");
            Assert.Empty(LayoutAudit.Check(engine));
        }
        finally { engine.Shutdown(); }
    }
}
