/*
 * Takes one engine through minimise and restore in a real window. A render pass counts the frames
 * that are drawn and a scene component records its pause calls, while a repeating timer and the
 * game clock show that simulation goes on. The window is looked up by its title, so the backend
 * and XWindowState must be given the same constant.
 */
using Orrin.Engine.Raylib;

namespace Orrin.Window.Tests;

public class MinimisedWindowTests
{
    private const string Title = "Orrin minimised test";

    private sealed class CountingPass : IRenderPass
    {
        public int Frames;
        public RenderStage Stage => RenderStage.Overlay;
        public void Render(in RenderFrame frame) => Frames++;
    }

    private sealed class PauseLog : SceneComponent
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void AMinimisedWindowKeepsGameTimeAndTimersButDrawsNothingAndPausesTheComponents()
    {
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 200, Height = 150, Title = Title });
        var engine = new Orrin.Engine.Engine(backend);
        try
        {
            var pass = new CountingPass();
            backend.AddPass(pass);
            var pauses = new SceneObject("Listener").AddComponent<PauseLog>();
            int ticks = 0;
            engine.Timers.Repeat(() => ticks++, 0, 0.05);
            engine.RunFrames(3);
            Assert.Equal(3, pass.Frames);

            XWindowState.SetIconic(Title, true);
            // The window learns of the change while frames run, so frames are run until it does,
            // 20 at most.
            for (int i = 0; i < 20 && !backend.Window.IsMinimised; i++) engine.RunFrame();
            Assert.True(backend.Window.IsMinimised, "the window did not hear it was minimised");
            // Baselines are taken only once the window reports itself minimised, so frames drawn
            // while waiting don't count.
            int drawn = pass.Frames, ticksBefore = ticks;
            double before = engine.Time.Time;
            engine.RunFrames(30); // paced at 60 frames a second: half a second
            Assert.Equal(drawn, pass.Frames);
            Assert.True(engine.Time.Time - before > 0.3, $"game time moved {engine.Time.Time - before:0.###} s");
            // Half a second at one tick per 0.05 s is about 10 ticks; asking for 5 leaves room for
            // uneven pacing.
            Assert.True(ticks - ticksBefore >= 5, $"the timer ticked {ticks - ticksBefore} times");
            Assert.Equal(new[] { true }, pauses.Calls);

            XWindowState.SetIconic(Title, false);
            for (int i = 0; i < 20 && backend.Window.IsMinimised; i++) engine.RunFrame();
            engine.RunFrame();
            Assert.True(pass.Frames > drawn, "drawing did not come back");
            Assert.Equal(new[] { true, false }, pauses.Calls);
        }
        finally { engine.Shutdown(); }
    }
}
