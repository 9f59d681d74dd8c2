using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The console side of script errors: the first of an error from one place is logged whole (as
/// an exception line, so it also becomes an error record); repeats within the next
/// <see cref="PeriodSeconds"/> are only counted and reported in one line when the period ends.
/// One per engine.
/// </summary>
public sealed class ScriptErrorLog : IEngineSystem, IDisposable
{
    public const double PeriodSeconds = 5;

    private readonly Dictionary<string, Period> _periods = new(StringComparer.Ordinal);
    private readonly List<string> _ended = new();
    private Engine.Engine? _engine;

    private sealed class Period
    {
        public required ScriptError First;
        public double Start;
        public int Repeats;
    }

    /// <summary>Logs the error, or counts it when the same one was logged in this period.</summary>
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
        _periods[error.Key] = new Period { First = error, Start = engine.Time.UnscaledTime };
        exception ??= new LuaScriptException(error.Message + (error.Traceback.Length > 0 ? "\n" + error.Traceback : ""));
        engine.Log.Exception(new ScriptCallException(error.Source, exception));
        return true;
    }

    /// <summary>Ends the periods that are over, with one line for those that repeated.</summary>
    public void Flush(Engine.Engine engine, bool all)
    {
        double now = engine.Time.UnscaledTime;
        foreach (var (key, period) in _periods)
        {
            if (!all && now - period.Start < PeriodSeconds) continue;
            if (period.Repeats > 0)
                engine.Log.Error($"{period.First.Source}: the error \"{period.First.Message}\" repeated {period.Repeats} more time{(period.Repeats == 1 ? "" : "s")} in {now - period.Start:0.#} s");
            _ended.Add(key);
        }
        foreach (var key in _ended) _periods.Remove(key);
        _ended.Clear();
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
