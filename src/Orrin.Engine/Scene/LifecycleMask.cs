/*
 * Works out by reflection which life-cycle methods a component type overrides and keeps the answer
 * per type, so a caller can test a flag instead of calling empty virtual methods.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrin.Engine;

/// <summary>Which life-cycle calls a component type overrides, found once per type.</summary>
internal readonly struct LifecycleMask
{
    // A reflection cache: process-wide by nature, thread-safe.
    private static readonly ConcurrentDictionary<Type, LifecycleMask> Cache = new();

    public readonly bool Start, Update, LateUpdate, FixedUpdate, OnGui, Focus, Pause, Quit;

    private LifecycleMask(Type t)
    {
        Start = Overrides(t, nameof(SceneComponent.Start));
        Update = Overrides(t, nameof(SceneComponent.Update));
        LateUpdate = Overrides(t, nameof(SceneComponent.LateUpdate));
        FixedUpdate = Overrides(t, nameof(SceneComponent.FixedUpdate));
        OnGui = Overrides(t, nameof(SceneComponent.OnGui));
        Focus = Overrides(t, nameof(SceneComponent.OnApplicationFocus));
        Pause = Overrides(t, nameof(SceneComponent.OnApplicationPause));
        Quit = Overrides(t, nameof(SceneComponent.OnApplicationQuit));
    }

    public static LifecycleMask For(Type t) => Cache.GetOrAdd(t, static type => new LifecycleMask(type));

    private static bool Overrides(Type t, string method)
    {
        // This finds the most derived declaration, so an override at any level below
        // SceneComponent counts: if A overrides Update and B only inherits from A, DeclaringType
        // for B is A and the flag is true.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(SceneComponent);
    }
}
