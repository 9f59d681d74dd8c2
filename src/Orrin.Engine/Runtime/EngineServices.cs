namespace Orrin.Engine;

/// <summary>
/// The services of one engine: registries, managers and pools that belong to a running engine
/// rather than to the process. One instance per type, created on first use; disposed with the
/// engine, newest first. Look-up is an array index, cheap enough for per-frame paths.
/// Main thread only, like the engine itself.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine _engine;
    private object?[] _slots = new object?[32];
    private readonly List<object> _creationOrder = new();

    internal EngineServices(Engine engine) => _engine = engine;

    /// <summary>The service of type T, created with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int id = ServiceSlot<T>.Id;
        if (id < _slots.Length && _slots[id] is T found) return found;
        var created = new T();
        Set(created);
        return created;
    }

    /// <summary>The service of type T, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<Engine, T> create) where T : class
    {
        int id = ServiceSlot<T>.Id;
        if (id < _slots.Length && _slots[id] is T found) return found;
        var created = create(_engine);
        Set(created);
        return created;
    }

    /// <summary>The service of type T, or none when nobody made one yet.</summary>
    public T? Find<T>() where T : class
    {
        int id = ServiceSlot<T>.Id;
        return id < _slots.Length ? _slots[id] as T : null;
    }

    /// <summary>Installs (or replaces) the service of type T. A service that is an
    /// <see cref="IEngineSystem"/> is hooked into the frame too.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int id = ServiceSlot<T>.Id;
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        var old = _slots[id];
        if (old is not null) _creationOrder.Remove(old);
        _slots[id] = service;
        _creationOrder.Add(service);
        if (service is IEngineSystem system) _engine.AddSystem(system);
    }

    /// <summary>Forgets the service of type T (it is not disposed); true when there was one.</summary>
    public bool Remove<T>() where T : class
    {
        int id = ServiceSlot<T>.Id;
        if (id >= _slots.Length || _slots[id] is not { } old) return false;
        _slots[id] = null;
        _creationOrder.Remove(old);
        return true;
    }

    /// <summary>Disposes the disposable services, newest first. They stay readable (a shut-down
    /// engine's counters and records can still be inspected).</summary>
    internal void DisposeAll()
    {
        for (int i = _creationOrder.Count - 1; i >= 0; i--)
        {
            if (_creationOrder[i] is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        _creationOrder.Clear();
    }

    /// <summary>A small number per service type, handed out once per process (type identities are process-wide).</summary>
    private static class ServiceSlot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref ServiceSlotCounter.Next) - 1;
    }
}

internal static class ServiceSlotCounter
{
    public static int Next;
}
