using EngineHost = Orrin.Engine.Engine;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A component singleton that owns a scene object of its own, named after the type and kept
/// across scene changes; one per engine. A copy placed in a scene by hand is never the instance.
/// Main thread only.
/// </summary>
public class SingletonAutoMono<T> : SceneComponent where T : SingletonAutoMono<T>, new()
{
    /// <summary>The current engine's live instance, or none.</summary>
    protected static T? instance
    {
        get => InstanceSlot<T>.OfCurrentEngine;
        set => EngineHost.Current.Services.Get<InstanceSlot<T>>().Value = value;
    }

    public static T GetInstance()
    {
        var slot = EngineHost.Current.Services.Get<InstanceSlot<T>>();
        if (slot.Value is { } live) return live;
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        obj.KeepAcrossScenes();
        // Adding the component runs Init before the instance is stored.
        var component = obj.AddComponent<T>();
        slot.Value = component;
        return component;
    }

    /// <summary>Runs while the component is being added, before the instance is stored.</summary>
    public virtual void Init() { }

    /// <summary>Clean-up hook of the derived class, run by <see cref="DestroySelf"/>.</summary>
    public virtual void Dispose() { }

    public void DestroySelf()
    {
        Dispose();
        // A hand-placed copy must not orphan the live instance.
        Engine.Services.Find<InstanceSlot<T>>()?.ClearIf((T)this);
        EngineObject.Destroy(SceneObject);
    }

    protected sealed override void OnCreated() => Init();
}
