namespace Orrin.Engine;

/// <summary>
/// The states an animation controller can be in and how integer parameters choose between them.
/// Shared by every controller that uses it, like an asset.
/// </summary>
public sealed class AnimationStateTable
{
    internal sealed class State
    {
        public State(string name, float length, bool loop)
        {
            Name = name;
            Length = length;
            Loop = loop;
        }

        public string Name { get; }
        public float Length { get; }
        public bool Loop { get; }
        public readonly List<(float Time, string Name)> Events = new();
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, int Value, string State)> _rules = new();

    /// <summary>The state a controller starts in: the first one added.</summary>
    public string? DefaultState { get; private set; }

    /// <summary>Adds a state lasting <paramref name="lengthSeconds"/> per loop.</summary>
    public AnimationStateTable AddState(string name, float lengthSeconds, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(lengthSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A state needs a positive length.");
        _states[name] = new State(name, lengthSeconds, loop);
        DefaultState ??= name;
        return this;
    }

    /// <summary>Raises <paramref name="eventName"/> whenever the state's normalised time passes <paramref name="normalizedTime"/> (0 to 1).</summary>
    public AnimationStateTable AddEvent(string state, float normalizedTime, string eventName)
    {
        Find(state).Events.Add((Math.Clamp(normalizedTime, 0f, 1f), eventName));
        return this;
    }

    /// <summary>While <paramref name="parameter"/> equals <paramref name="value"/>, the controller plays <paramref name="state"/>.</summary>
    public AnimationStateTable When(string parameter, int value, string state)
    {
        Find(state);
        _rules.Add((parameter, value, state));
        return this;
    }

    internal State Find(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No animation state named \"{name}\".", nameof(name));

    internal State? Choose(Dictionary<string, int> parameters)
    {
        foreach (var rule in _rules)
            if (parameters.TryGetValue(rule.Parameter, out int v) && v == rule.Value) return _states[rule.State];
        return null;
    }
}
