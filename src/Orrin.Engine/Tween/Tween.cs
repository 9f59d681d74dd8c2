namespace Orrin.Engine;

/// <summary>
/// Something that changes over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/>
/// (tweens laid out in time). Made by the tween helpers, it is driven by its engine's
/// <see cref="TweenManager"/> from the frame after it is made, before drawing. Settings chain
/// (<c>SetEase(...).SetDelay(...).OnComplete(...)</c>). A tween on a scene object is killed when
/// that object is destroyed; a killed tween changes nothing more and calls no completion.
/// </summary>
public abstract class Tween
{
    private TweenCallback? _onStart, _onUpdate, _onComplete, _onKill;
    private bool _started;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    /// <summary>Parts below it, at every depth (a sequence's; none for a tweener).</summary>
    internal int PartCount;
    internal long MadeInFrame;
    /// <summary>Where the tween starts within its sequence.</summary>
    internal float StartInParent;

    /// <summary>What the tween changes (a transform, a display, a widget), for <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>The scene object whose destruction kills the tween.</summary>
    public SceneObject? Owner { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Driven by real time rather than game time (pauses and slow motion do not touch it).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds since it was started, its delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsPlaying => !IsComplete && !IsKilled && !IsPaused;

    /// <summary>Delay plus every loop; infinite when it loops for ever.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"A tween's delay of {seconds} s is not a finite non-negative number.");
        CheckNotLaidOut();
        Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), $"A tween plays at least once, or for ever with −1; {loops} loops is neither.");
        CheckNotLaidOut();
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnStart(TweenCallback? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(TweenCallback? callback) { _onUpdate = callback; return this; }
    public Tween OnComplete(TweenCallback? callback) { _onComplete = callback; return this; }
    public Tween OnKill(TweenCallback? callback) { _onKill = callback; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end
    /// and calls its completion (a tween that loops for ever just stops).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && Loops >= 0 && !OwnerGone) GotoTime(FullDuration);
        IsKilled = true;
        OnKilled();
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end at once, with its completion.</summary>
    public void Complete()
    {
        if (!IsKilled && !IsComplete && Loops >= 0) GotoTime(FullDuration);
    }

    /// <summary>Lets a part of a restarted sequence complete (and call back) again.</summary>
    internal void Rewind() => IsComplete = false;

    internal bool OwnerGone => Owner is not null && Owner.IsDestroyed;

    internal void Advance(float dt) => GotoTime(Elapsed + dt);

    /// <summary>Shows the tween as it is <paramref name="time"/> seconds after its start.</summary>
    internal void GotoTime(float time)
    {
        if (IsKilled) return;
        if (OwnerGone) { Kill(); return; }
        Elapsed = time;
        if (time < Delay)
        {
            // A sequence playing backwards passes before a part's start: show the part's beginning.
            if (_started) Apply(Easing.Evaluate(Ease, 0f));
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            Invoke(_onStart);
            if (IsKilled) return;
        }
        float t = time - Delay;
        float fraction;
        bool done = false;
        int loop;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            fraction = 1f;
            done = true;
        }
        else
        {
            double whole = Math.Floor((double)t / Duration);
            if (Loops >= 0 && whole >= Loops)
            {
                loop = Loops - 1;
                fraction = 1f;
                done = true;
            }
            else
            {
                loop = (int)Math.Min(whole, int.MaxValue);
                fraction = (float)((t - whole * Duration) / Duration);
            }
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Apply(Easing.Evaluate(Ease, fraction));
        Invoke(_onUpdate);
        if (done && !IsComplete && !IsKilled)
        {
            IsComplete = true;
            Invoke(_onComplete);
        }
    }

    private static void Invoke(TweenCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void CheckNotLaidOut()
    {
        if (Parent is not null) throw new InvalidOperationException("This tween is already part of a sequence: set its timing before adding it.");
    }

    /// <summary>Reads the start values (at the end of the delay).</summary>
    protected abstract void Begin();

    /// <summary>Shows the eased progress (0 start, 1 end; curves may overshoot).</summary>
    protected abstract void Apply(float eased);

    protected virtual void OnKilled() { }
}
