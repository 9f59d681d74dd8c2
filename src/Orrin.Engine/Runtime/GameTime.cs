namespace Orrin.Engine;

/// <summary>Frame timing of one engine. Read it through <see cref="Engine.Time"/> or the static <see cref="FrameTime"/>.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time since start, in seconds (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real time since start, in seconds.</summary>
    public double UnscaledTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    /// <summary>Frames completed so far; the first frame is frame 0.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Frames per second the loop aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>True while the physics step runs; <see cref="FrameTime.Delta"/> then reads the fixed step (DeltaTime stays the frame's).</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = MathF.Max(0f, realDelta);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
