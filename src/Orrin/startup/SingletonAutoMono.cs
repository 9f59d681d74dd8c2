using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A component singleton that owns a scene object of its own, named after the type and kept
/// across scene changes. A copy placed in a scene by hand is never the instance. Main thread only.
/// </summary>
public class SingletonAutoMono<T> : SceneComponent where T : SingletonAutoMono<T>, new()
{
    protected static T? instance;

    public static T GetInstance()
    {
        if (instance is not null && !instance.IsDestroyed) return instance;
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        obj.KeepAcrossScenes();
        // Adding the component runs Init before the instance is stored.
        var component = obj.AddComponent<T>();
        instance = component;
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
        if (ReferenceEquals(instance, this)) instance = null;
        EngineObject.Destroy(SceneObject);
    }

    protected sealed override void OnCreated() => Init();
}
