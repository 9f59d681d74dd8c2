/*
 * Opens real windows through the Raylib backend and checks borderless fullscreen, switched at run
 * time or requested at creation. Engine frames run between each change and the checks on it, and
 * the finally blocks shut the engine down even when an assertion fails.
 */
using Orrin.Engine.Raylib;

namespace Orrin.Window.Tests;

public class FullscreenTests
{
    [WaylandlessFact]
    public void BorderlessFullscreenCoversTheMonitorAndGivesTheWindowBack()
    {
        EngineLog.WriteToConsole = false;
        using var backend = new RaylibBackend(new RaylibBackendOptions { Width = 400, Height = 300, TargetFrameRate = 0 });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            engine.RunFrames(2);
            // Read while still windowed, so the fullscreen size is compared with a value taken
            // before the switch.
            var (mw, mh) = backend.Window.MonitorSize;
            Assert.False(backend.Window.IsFullscreen);

            backend.Window.SetFullscreen(true);
            engine.RunFrames(3);
            Assert.True(backend.Window.IsFullscreen);
            Assert.Equal((mw, mh), (backend.ScreenWidth, backend.ScreenHeight));
            // What is remembered is the window to come back to, with the fullscreen flag.
            var state = backend.Window.CurrentState();
            Assert.Equal((400, 300, true), (state.Width, state.Height, state.Fullscreen));

            // Toggling from fullscreen must leave it and restore 400 by 300, not keep the
            // monitor's size.
            backend.Window.ToggleFullscreen();
            engine.RunFrames(3);
            Assert.False(backend.Window.IsFullscreen);
            Assert.Equal((400, 300), (backend.ScreenWidth, backend.ScreenHeight));
        }
        finally { engine.Shutdown(); }
    }

    [WaylandlessFact]
    public void AWindowOpenedFullscreenStartsSo()
    {
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 400, Height = 300, TargetFrameRate = 0, Fullscreen = true });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            engine.RunFrames(3);
            // No SetFullscreen call comes before this, so the option alone must have taken effect.
            Assert.True(backend.Window.IsFullscreen);
            Assert.Equal(backend.Window.MonitorSize.Width, backend.ScreenWidth);
        }
        finally { engine.Shutdown(); }
    }
}
