namespace Orrin.Engine;

/// <summary>
/// A minimal animation controller: integer parameters choose the current state through a
/// <see cref="AnimationStateTable"/>; the state's normalised time runs with game time (whole loops
/// count in the integer part) and named events fire as it passes their times.
/// </summary>
[Content.TemplateComponent]
public sealed class AnimationController : SceneComponent
{
    public AnimationStateTable? States;
    public float Speed = 1f;

    // Per controller, never shared with a template.
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private AnimationStateTable.State? _state;
    private float _normalizedTime;

    /// <summary>Raised with the event's name when the current state passes one of its events.</summary>
    public event Action<string>? AnimationEvent;

    public string CurrentStateName => CurrentState?.Name ?? "";

    public float NormalizedTime => _normalizedTime;

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void SetInteger(string name, int value)
    {
        _parameters[name] = value;
        var next = States?.Choose(_parameters);
        if (next is not null && !ReferenceEquals(next, CurrentState)) Enter(next);
    }

    public int GetInteger(string name) => _parameters.TryGetValue(name, out int v) ? v : 0;

    private AnimationStateTable.State? CurrentState
    {
        get
        {
            if (_state is null && States?.DefaultState is { } first) _state = States.Find(first);
            return _state;
        }
    }

    private void Enter(AnimationStateTable.State state)
    {
        _state = state;
        _normalizedTime = 0f;
    }

    protected internal override void Update() => Advance(FrameTime.Delta);

    /// <summary>Moves the current state on by <paramref name="seconds"/>, firing the events it passes.</summary>
    public void Advance(float seconds)
    {
        var state = CurrentState;
        if (state is null || seconds <= 0f) return;
        float before = _normalizedTime;
        float after = before + seconds * Speed / state.Length;
        _normalizedTime = after;
        for (int i = 0; i < state.Events.Count; i++)
        {
            var (time, name) = state.Events[i];
            // Count how often the event time was passed in (before, after]: once per loop.
            int passes = (int)(MathF.Floor(after - time) - MathF.Floor(before - time));
            if (!state.Loop) passes = before < time && after >= time ? 1 : 0;
            for (int p = 0; p < passes; p++)
            {
                AnimationEvent?.Invoke(name);
                if (!ReferenceEquals(_state, state)) return; // a handler switched state
            }
        }
    }
}
