namespace Orrin.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null from the moment
/// <see cref="Destroy"/> is called, even though the managed object is still alive.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    public string Name { get; set; } = "";

    /// <summary>True once Destroy has been called (the object may still be torn down at frame end).</summary>
    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Schedules destruction at the end of the frame; the object reads as none at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        obj.OnDestroyRequested();
    }

    /// <summary>Destroys at once, skipping the end-of-frame deferral (used by engine tear-down and tools).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        Destroy(obj);
        Engine.TryCurrent?.FlushDestroyed();
    }

    protected abstract void OnDestroyRequested();

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a._destroyed;
        bool bNone = b is null || b._destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
