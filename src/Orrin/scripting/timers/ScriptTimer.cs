using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A script's timer from <c>after(seconds, fn)</c> or <c>every(seconds, fn)</c>: calls the function
/// on game time (paused with the time scale) until it is cancelled, has fired once (after), its
/// owner is destroyed or the script environment is gone. An error the function raises is reported
/// like any script error; an every-timer is called again at its next tick.
/// </summary>
[LuaCallCSharp]
public sealed class ScriptTimer
{
    private readonly Engine.Engine _engine;
    private readonly LuaFunction _function;
    private readonly RepeatingTimer _timer;
    private readonly string _source;

    internal ScriptTimer(Engine.Engine engine, LuaFunction function, double seconds, bool repeats, EngineObject? owner)
    {
        _engine = engine;
        _function = function;
        Seconds = seconds;
        Repeats = repeats;
        _source = (repeats ? "every " : "after ") + seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
        // A one-off timer's interval only has to be positive: it is cancelled when it fires.
        _timer = engine.Timers.Repeat(Tick, seconds, repeats ? seconds : Math.Max(seconds, 1), false, owner);
    }

    /// <summary>The delay (after) or the interval (every), in game seconds.</summary>
    public double Seconds { get; }

    /// <summary>True for an every-timer.</summary>
    public bool Repeats { get; }

    /// <summary>True once it calls its function no more.</summary>
    public bool IsCancelled => _timer.Cancelled || !_function.IsAlive;

    /// <summary>Stops it; cancelling again does nothing.</summary>
    public void Cancel()
    {
        _timer.Cancel();
        _function.Dispose();
    }

    private void Tick()
    {
        if (!_function.IsAlive)
        {
            _timer.Cancel();
            return;
        }
        if (!Repeats) _timer.Cancel();
        try { _function.Invoke(); }
        catch (Exception ex) when (ScriptError.ScriptFault(ex) is not null) { ScriptErrors.Report(_engine, _source, ex); }
        finally
        {
            if (!Repeats) _function.Dispose();
        }
    }
}
