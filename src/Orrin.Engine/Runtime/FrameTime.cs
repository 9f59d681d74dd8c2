namespace Orrin.Engine;

/// <summary>Static view of the current engine's time.</summary>
public static class FrameTime
{
    private static GameTime T => Engine.Current.Time;
    /// <summary>Seconds of game time this frame (the fixed step while the physics step runs).</summary>
    public static float Delta => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDelta => T.UnscaledDeltaTime;
    public static float Scale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float GameSeconds => (float)T.Time;
    public static float RealSeconds => (float)T.UnscaledTime;
    public static float FixedStep => T.FixedDeltaTime;
    public static long FrameCount => T.FrameCount;
}
