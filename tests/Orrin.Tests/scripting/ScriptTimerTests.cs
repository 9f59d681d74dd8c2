/*
 * Checks the Lua functions after and every and their Cancel method against game time. Scripts
 * count calls in globals, the tests advance the engine to a given time or by frames, and then
 * compare the counts and each timer's IsCancelled. The stop times lie between due times, so the
 * expected counts do not hang on frame rounding.
 */
using Orrin.Engine;

namespace Orrin.Tests.Scripting;

/// <summary>after, every and cancel as scripts use them, on the headless engine's game time (60 frames a second).</summary>
public sealed class ScriptTimerTests : ScriptTest
{
    private object? Get(string global) => Env.Global.Get(global);

    [Fact]
    public void AfterFiresOnceEveryRepeatsAndCancelStopsOnGameTime()
    {
        Env.DoString("""
            fired, ticks, stopped = {}, 0, 0
            once = after(0.5, function() fired[#fired + 1] = CS.Orrin.Engine.FrameTime.GameSeconds end)
            tick = every(0.25, function() ticks = ticks + 1 end)
            stop = every(0.1, function() stopped = stopped + 1 end)
            never = after(0.2, function() error('cancelled, never called') end)
            never:Cancel()
            """, "@Logic/Timers");
        RunToGameTime(0.45);
        Assert.Equal(0L, Env.DoString("return #fired")[0]);
        // The second Cancel checks that cancelling an ended timer raises no error.
        Env.DoString("stop:Cancel(); stop:Cancel()");
        long stoppedAt = (long)Get("stopped")!;
        // Due at 0.1, 0.2, 0.3 and 0.4.
        Assert.Equal(4L, stoppedAt);

        RunToGameTime(1.3);
        var firedAt = (double)Env.DoString("return fired[1]")[0]!;
        // A timer fires on a frame, so it may be up to one frame late; the last term allows for
        // rounding.
        Assert.InRange(firedAt, 0.5, 0.5 + 1 / 60.0 + 1e-6);
        Assert.Equal(1L, Env.DoString("return #fired")[0]);
        Assert.Equal(5L, Get("ticks"));           // 0.25, 0.5, 0.75, 1.0, 1.25
        Assert.Equal(stoppedAt, Get("stopped"));
        // IsCancelled is also true for once, which ended by firing; only tick is still running.
        Assert.Equal(new object?[] { true, false, true, true }, Env.DoString("return once.IsCancelled, tick.IsCancelled, stop.IsCancelled, never.IsCancelled"));
        Assert.Empty(Lines(LogKind.Exception));

        // Game time: with the clock stopped nothing fires.
        Engine.Time.TimeScale = 0;
        // Sixty frames are a second at normal scale, enough for four more ticks.
        Engine.RunFrames(60);
        Assert.Equal(5L, Get("ticks"));
    }

    [Fact]
    public void ATimerEndsWithItsOwnerAndEndsWhenItsEnvironmentGoes()
    {
        Env.DoString("""
            panel = CS.Orrin.Engine.SceneObject('Panel')
            calls = 0
            owned = every(0.1, function() calls = calls + 1 end, panel)
            """);
        RunToGameTime(0.35);
        // Due at 0.1, 0.2 and 0.3; the next would come at 0.4, after the owner is destroyed.
        Assert.Equal(3L, Get("calls"));
        Env.DoString("CS.Orrin.Engine.EngineObject.Destroy(panel)");
        RunToGameTime(0.8);
        Assert.Equal(3L, Get("calls"));
        Assert.Equal(true, Env.DoString("return owned.IsCancelled")[0]);

        var other = new LuaEnv();
        // The timer is kept on the C# side so that its state can be read once its environment is
        // gone.
        var timer = (ScriptTimer)other.DoString("return every(0.1, function() end)")[0]!;
        other.Dispose();
        // Ten frames are about 0.17 seconds, past the 0.1 at which the timer would have called
        // into the disposed environment.
        Engine.RunFrames(10);
        Assert.True(timer.IsCancelled);
        Assert.Empty(Lines(LogKind.Exception));
    }

    /// <summary>
    /// 0/0 is NaN, which compares false with any number, so a plain test for less than zero would
    /// miss it. The row with a string for the function checks only the position.
    /// </summary>
    [Theory]
    [InlineData("every(0, function() end)", "test:1: every needs a positive number of seconds, got 0")]
    [InlineData("after(-1, function() end)", "test:1: after needs a non-negative number of seconds, got -1")]
    [InlineData("after(0/0, function() end)", "test:1: after needs a non-negative number of seconds, got NaN")]
    [InlineData("after(1, 'not a function')", "test:1:")]
    [InlineData("local o = CS.Orrin.Engine.SceneObject('x'); CS.Orrin.Engine.EngineObject.DestroyImmediate(o); after(1, function() end, o)", "test:1: the timer's owner is nil or destroyed")]
    public void WrongArgumentsAreErrorsAtTheCallingLine(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Env.DoString(code, "@test"));
        Assert.StartsWith(message, ex.LuaError);
    }
}
