/*
 * Holds the schedule of one repeating callback: TimerService compares NextAt with the clock chosen
 * by Realtime and moves it forward, while Cancel just sets a flag that the service's next pass
 * acts on.
 */
namespace Orrin.Engine;

/// <summary>A repeating timer; cancel it to stop further ticks.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Action tick, double firstAt, double interval, bool realtime, EngineObject? owner)
    {
        Tick = tick;
        NextAt = firstAt;
        Interval = interval;
        Realtime = realtime;
        Owner = owner;
    }

    internal readonly Action Tick;
    internal double NextAt;
    internal readonly double Interval;
    internal readonly bool Realtime;
    internal readonly EngineObject? Owner;
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}
