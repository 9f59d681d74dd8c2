using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Raises the map's events to their listeners (script functions, mostly): one listener's error is
/// logged and the others still hear of it, and the map code that raised it (a unit's walk, the
/// game UI's frame) goes on.
/// </summary>
internal static class MapEvents
{
    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(arg); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(a, b); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
