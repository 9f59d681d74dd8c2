namespace Orrin.Engine;

/// <summary>
/// Holds the one instance of T an engine has (a component the scene owns, so it is not itself a
/// service). Used by the "one per engine" rules: <c>Engine.Services.Get&lt;InstanceSlot&lt;T&gt;&gt;()</c>.
/// </summary>
public sealed class InstanceSlot<T> where T : EngineObject
{
    private T? _value;

    /// <summary>The instance while it lives; a destroyed one reads as none.</summary>
    public T? Value
    {
        get => _value is { IsDestroyed: false } live ? live : null;
        set => _value = value;
    }

    /// <summary>Clears the slot only when it holds <paramref name="candidate"/>.</summary>
    public void ClearIf(T candidate)
    {
        if (ReferenceEquals(_value, candidate)) _value = null;
    }

    /// <summary>The current engine's instance of T, or none (also when no engine is current).</summary>
    public static T? OfCurrentEngine => Engine.TryCurrent?.Services.Find<InstanceSlot<T>>()?.Value;
}
