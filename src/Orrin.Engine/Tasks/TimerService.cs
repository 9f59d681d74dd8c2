/*
 * Keeps timers in a list and compares each one's due time with scaled or unscaled engine time.
 * Repeat sets the first due time from the current clock, and Tick runs what is due. Cancelled
 * timers stay listed until the end of a pass, so indexes hold while callbacks run.
 */
namespace Orrin.Engine;

/// <summary>Repeating timers, ticked in the ordinary phase.</summary>
public sealed class TimerService
{
    private readonly Engine _engine;
    private readonly List<RepeatingTimer> _timers = new();
    private static readonly Predicate<RepeatingTimer> IsCancelled = static t => t.Cancelled;

    internal TimerService(Engine engine) => _engine = engine;

    /// <summary>Calls tick every interval seconds, the first time after delay seconds. An owner that
    /// is destroyed cancels the timer.</summary>
    public RepeatingTimer Repeat(Action tick, double delay, double interval, bool realtime = false, EngineObject? owner = null)
    {
        // The catch-up loop in Tick ends only because each round moves NextAt forward.
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        double now = realtime ? _engine.Time.UnscaledTime : _engine.Time.Time;
        var timer = new RepeatingTimer(tick, now + delay, interval, realtime, owner);
        _timers.Add(timer);
        return timer;
    }

    internal void Tick()
    {
        // Timers added by a callback lie beyond this count and wait for the next pass.
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Cancelled) continue;
            if (t.Owner is not null && t.Owner.IsDestroyed) { t.Cancel(); continue; }
            double now = t.Realtime ? _engine.Time.UnscaledTime : _engine.Time.Time;
            while (!t.Cancelled && now >= t.NextAt - 1e-9)
            {
                // Moved on before the call, so a throwing tick is not retried, and by whole
                // intervals, so late passes cause no drift: due at 1.0 every 0.5, a pass at 2.1
                // ticks three times and leaves 2.5.
                t.NextAt += t.Interval;
                try { t.Tick(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        _timers.RemoveAll(IsCancelled);
    }

    internal void Clear() => _timers.Clear();
}
