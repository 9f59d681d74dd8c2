using System.Diagnostics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// How long one engine's dirty chunks may rebuild within one frame. A few edited chunks take far
/// less and still rebuild in the frame of the edit; a whole new map is spread over frames so each
/// stays short and the client keeps drawing, answering input and quitting. The first chunk of a
/// frame always builds, so a build always moves on.
/// </summary>
public sealed class HexChunkBuildBudget
{
    /// <summary>Milliseconds of chunk building per frame; the default leaves a frame well under 100 ms.</summary>
    public double MillisecondsPerFrame { get; set; } = 30;

    private long frame = -1;
    private long frameStart;

    public static HexChunkBuildBudget For(Engine.Engine engine) => engine.Services.Get<HexChunkBuildBudget>();

    /// <summary>The current engine's budget (what scripts reach).</summary>
    public static HexChunkBuildBudget Current => For(Engine.Engine.Current);

    /// <summary>Whether a chunk may rebuild now; false once this frame's time is spent or the engine is quitting.</summary>
    public bool TryTake(Engine.Engine engine)
    {
        if (!engine.IsRunning) return false;
        long now = Stopwatch.GetTimestamp();
        long current = engine.Time.FrameCount;
        if (current != frame)
        {
            frame = current;
            frameStart = now;
            return true;
        }
        return Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds < MillisecondsPerFrame;
    }
}
