using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The console side of script errors: an error is logged whole once (as an exception line with
/// its Lua traceback, so it also becomes an error record); after that it is only counted, and one
/// line per <see cref="PeriodSeconds"/> says how often it repeated. A script that ran again after
/// a fix (<see cref="Forget"/>) has its errors told whole again should they come back.
/// One per engine.
/// </summary>
public sealed class ScriptErrorLog : IEngineSystem, IDisposable
{
    public const double PeriodSeconds = 5;

    /// <summary>Distinct errors remembered as told; past it (errors whose text changes every time) all are forgotten.</summary>
    private const int MaxTold = 512;

    private readonly Dictionary<string, Period> _periods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScriptError> _told = new(StringComparer.Ordinal);
    private readonly List<string> _ended = new();
    private Engine.Engine? _engine;

    private sealed class Period
    {
        public required ScriptError First;
        public double Start;
        public int Repeats;
    }

    /// <summary>Logs the error the first time, else counts it.</summary>
    /// <returns>True when it was logged whole.</returns>
    public bool Report(Engine.Engine engine, ScriptError error, Exception? exception)
    {
        _engine = engine;
        if (LogSink.IsQuitStop(exception))
        {
            // A call the quit stopped is no error: one plain line, no period, no repeat count.
            engine.Log.Exception(new ScriptCallException(error.Source, exception!));
            return true;
        }
        if (_periods.TryGetValue(error.Key, out var period))
        {
            period.Repeats++;
            return false;
        }
        bool told = _told.ContainsKey(error.Key);
        // A known error opens a period with this repeat already counted.
        _periods[error.Key] = new Period { First = error, Start = engine.Time.UnscaledTime, Repeats = told ? 1 : 0 };
        if (told) return false;
        if (_told.Count >= MaxTold) _told.Clear();
        _told[error.Key] = error;
        var fault = exception is null ? null : ScriptError.ScriptFault(exception);
        fault ??= new LuaScriptException(error.Message + (error.Traceback.Length > 0 ? "\n" + error.Traceback : ""));
        engine.Log.Exception(new ScriptCallException(error.Source, fault));
        return true;
    }

    /// <summary>Forgets the errors that match (their repeats said first).</summary>
    public void Forget(Engine.Engine engine, Func<ScriptError, bool> which)
    {
        foreach (var (key, period) in _periods)
            if (which(period.First)) _ended.Add(key);
        foreach (var key in _ended)
        {
            Tell(engine, _periods[key], engine.Time.UnscaledTime);
            _periods.Remove(key);
        }
        _ended.Clear();
        foreach (var (key, error) in _told)
            if (which(error)) _told.Remove(key);
    }

    /// <summary>Ends the periods that are over, with one line for those that repeated.</summary>
    public void Flush(Engine.Engine engine, bool all)
    {
        double now = engine.Time.UnscaledTime;
        foreach (var (key, period) in _periods)
        {
            if (!all && now - period.Start < PeriodSeconds) continue;
            Tell(engine, period, now);
            _ended.Add(key);
        }
        foreach (var key in _ended) _periods.Remove(key);
        _ended.Clear();
    }

    private static void Tell(Engine.Engine engine, Period period, double now)
    {
        if (period.Repeats > 0)
            engine.Log.Error($"{period.First.Source}: the error \"{period.First.Message}\" repeated {period.Repeats} more time{(period.Repeats == 1 ? "" : "s")} in {now - period.Start:0.#} s");
    }

    void IEngineSystem.AfterInput(Engine.Engine engine) { }

    /// <summary>At shutdown the open periods still say how often they repeated.</summary>
    public void Dispose()
    {
        if (_engine is not null && _periods.Count > 0) Flush(_engine, true);
    }

    void IEngineSystem.BeforeRender(Engine.Engine engine)
    {
        if (_periods.Count > 0) Flush(engine, false);
    }
}
