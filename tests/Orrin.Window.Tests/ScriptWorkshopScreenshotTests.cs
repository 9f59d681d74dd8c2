using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

/// <summary>The workshop scene in a real window: the error overlay drawn above the game's canvas
/// over the top half, the console over the bottom half.</summary>
public class ScriptWorkshopScreenshotTests
{
    [Fact]
    public void TheErrorOverlayAndTheConsoleAreDrawnAboveTheGame()
    {
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 540, Height = 960, Resizable = false, TargetFrameRate = 0 });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            engine.Services.Set(new Settings().With(Settings.DevelopmentDef, "true"));
            UiSystem.Attach(engine);
            engine.Scenes.Register(ScriptWorkshopScene.Name, ScriptWorkshopScene.Build);
            engine.Scenes.Load(ScriptWorkshopScene.Name);
            engine.RunFrames(3);
            var shot = backend.Capture();

            var overlay = engine.Services.Find<ScriptErrorOverlay>()!;
            Assert.Equal(3, overlay.Errors[0].Count);
            // Half scale (540 of the 1080 design): the overlay panel spans y 12..490, the console 490..960.
            var panel = shot.GetPixel(270, 300);
            Assert.True(panel.R > 40 && panel.R > panel.G + 30 && panel.R > panel.B + 30, $"overlay panel: {panel}");
            var console = shot.GetPixel(270, 650);
            Assert.True(console.R < 30 && console.G < 30 && console.B < 40, $"console panel: {console}");
            var background = shot.GetPixel(4, 300);
            Pixels.AssertColor(new Color32(26, 36, 51), background, "scene background at the edge", 8);
            // Ink of the title "Script error" and of the console's first line.
            Assert.Contains(Pixels.InkMask(shot, 20, 16, 120, 30), lit => lit);
            Assert.Contains(Pixels.InkMask(shot, 8, 800, 200, 60), lit => lit);
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
