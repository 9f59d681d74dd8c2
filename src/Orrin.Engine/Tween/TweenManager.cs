namespace Orrin.Engine;

/// <summary>
/// The running tweens of one engine (a service), advanced once a frame before drawing by game
/// time (or real time for tweens that ignore the time scale). A tween starts the frame after it
/// is made; finished and killed ones are dropped. Stepping allocates nothing.
/// </summary>
public sealed class TweenManager : IEngineSystem
{
    private readonly List<Tween> _active = new();
    private readonly Engine _engine;
    private int _parts; // parts of the sequences it runs, at every depth
    private long _steps;
    private bool _stepping;

    public TweenManager(Engine engine) => _engine = engine;

    /// <summary>Tweens waiting or running (sequences count once).</summary>
    public int Count => _active.Count;

    public IReadOnlyList<Tween> Active => _active;

    /// <summary>Tweens it runs, each part of a sequence counted too: what the scripts' tween budget counts.</summary>
    public int LiveCount => _active.Count + _parts;

    internal Engine Engine => _engine;

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent is not null) throw new InvalidOperationException("A part of a sequence is played by its sequence.");
        if (tween.Manager is not null) return tween;
        ScriptNativeBudget.ForScriptCall(_engine)?.AdmitTweens(LiveCount, 1 + tween.PartCount);
        tween.Manager = this;
        _parts += tween.PartCount;
        // Made by a component during a frame: it waits for the next frame's step.
        tween.MadeInFrame = _engine.InFrame && !_stepping ? _steps + 1 : _steps;
        _active.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        // Usually made just now (and so last): joining a sequence must not scan every running tween.
        int at = _active.LastIndexOf(tween);
        if (at >= 0) _active.RemoveAt(at);
        _parts -= tween.PartCount;
        tween.Manager = null;
    }

    /// <summary>A sequence it runs gained parts.</summary>
    internal void PartsAdded(int count) => _parts += count;

    /// <summary>Kills the tweens of <paramref name="target"/> (the object they change, or the scene object they belong to).</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsKilled || !(ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].IsKilled) continue;
            _active[i].Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (!t.IsKilled && !t.IsComplete && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target))) return true;
        return false;
    }

    public void AfterInput(Engine engine) { }

    public void BeforeRender(Engine engine)
    {
        long step = ++_steps;
        _stepping = true;
        float dt = engine.Time.DeltaTime, realDt = engine.Time.UnscaledDeltaTime;
        // Tweens added by callbacks during this loop wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsKilled || t.IsComplete || t.IsPaused || t.MadeInFrame >= step) continue;
            t.Advance(t.IgnoreTimeScale ? realDt : dt);
        }
        _stepping = false;
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsKilled || t.IsComplete || t.OwnerGone)
            {
                if (!t.IsKilled && t.OwnerGone) t.Kill();
                t.Manager = null;
                _parts -= t.PartCount;
                continue;
            }
            _active[kept++] = t;
        }
        if (kept < _active.Count) _active.RemoveRange(kept, _active.Count - kept);
    }
}
