namespace Orrin.Engine;

/// <summary>
/// Tweens laid out on one timeline: appended one after another, joined to run with the previous
/// one, or inserted at a time; intervals and callbacks in between. Its own ease is linear unless
/// set. Parts are driven by the sequence only, and must not loop for ever.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _parts = new();
    /// <summary>
    /// Start of the part added last, by whichever method, so a Join after an Insert at 4 s also
    /// starts at 4 s.
    /// </summary>
    private float _lastStart;
    private float _lastPosition;

    public Sequence() => SetEase(Ease.Linear);

    public IReadOnlyList<Tween> Parts => _parts;

    public Sequence Append(Tween tween)
    {
        Add(tween, Duration);
        return this;
    }

    /// <summary>Runs with the part added last, from its start.</summary>
    public Sequence Join(Tween tween)
    {
        Add(tween, _lastStart);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (!(atSeconds >= 0f) || float.IsPositiveInfinity(atSeconds)) throw new ArgumentOutOfRangeException(nameof(atSeconds), $"Time {atSeconds} s in a sequence is not a finite non-negative number.");
        Add(tween, atSeconds);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"An interval of {seconds} s is not a finite non-negative number.");
        // Leaves _lastStart alone: after a 2 s part and a 1 s interval, Append starts at 3 but
        // Join still starts at 0.
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // With no duration, the tween completes as soon as the position reaches its start, which
        // fires the callback.
        var call = new Tweener(0f, static () => { }, static _ => { });
        call.OnComplete(callback);
        Add(call, Duration);
        return this;
    }

    private void Add(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (tween.Elapsed > 0f || tween.IsComplete || tween.IsKilled) throw new InvalidOperationException("A tween that has already run cannot join a sequence.");
        if (float.IsPositiveInfinity(tween.FullDuration)) throw new InvalidOperationException("A tween that loops for ever cannot be part of a sequence.");
        if (Elapsed > 0f) throw new InvalidOperationException("The sequence has started: add its parts before it runs.");
        int added = 1 + tween.PartCount;
        Tween root = this;
        while (root.Parent is not null) root = root.Parent;
        AdmitParts(root, tween, added);
        tween.Manager?.Detach(tween);
        tween.Parent = this;
        tween.StartInParent = at;
        _parts.Add(tween);
        for (Tween? s = this; s is not null; s = s.Parent) s.PartCount += added;
        root.Manager?.PartsAdded(added);
        _lastStart = at;
        Duration = Math.Max(Duration, at + tween.FullDuration);
    }

    /// <summary>A script's sequence holds no more parts than the tween budget, nor makes its manager run more.</summary>
    private static void AdmitParts(Tween root, Tween tween, int added)
    {
        if (root.Manager is { } manager)
        {
            // A tween its manager runs already counts there; it only moves into the sequence.
            int moving = ReferenceEquals(tween.Manager, manager) ? added : 0;
            ScriptNativeBudget.ForScriptCall(manager.Engine)?.AdmitTweens(manager.LiveCount - moving, added);
        }
        else ScriptNativeBudget.ForScriptCall()?.AdmitTweens(root.PartCount, added);
    }

    protected override void Begin() { }

    protected override void Apply(float eased)
    {
        float position = eased * Duration;
        // Going back, as in a yoyo or a new loop, lets parts that end after the new position
        // complete again. With ends at 1 and 2, moving from 2 to 1.5 rewinds just the second.
        if (position < _lastPosition)
            for (int i = 0; i < _parts.Count; i++)
                if (_parts[i].StartInParent + _parts[i].FullDuration > position) _parts[i].Rewind();
        _lastPosition = position;
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            // A part already begun but now ahead of the position gets a negative time once, which
            // shows its beginning; its Elapsed is then negative, so it rests until reached again.
            // Finished parts are still applied, so of two parts changing one value the later added
            // wins.
            if (position >= part.StartInParent || part.Elapsed > 0f) part.GotoTime(position - part.StartInParent);
        }
    }

    protected override void OnKilled()
    {
        // Kills without completing, so each part still alive gets its kill callback but no
        // completion from this call.
        for (int i = 0; i < _parts.Count; i++) _parts[i].Kill();
    }
}
