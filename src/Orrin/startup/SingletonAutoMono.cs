using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A component singleton that owns a scene object of its own, named after the type and kept
/// across scene changes. Main thread only.
/// </summary>
public class SingletonAutoMono<T> : SceneComponent where T : SingletonAutoMono<T>, new()
{
    protected static T? instance;

    public static T GetInstance()
    {
        if (instance is not null && !instance.IsDestroyed) return instance;
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        obj.KeepAcrossScenes();
        var component = obj.AddComponent<T>();
        instance = component;
        return component;
    }

    /// <summary>Runs while the component is being added, before the instance is stored.</summary>
    public virtual void Init() { }

    public virtual void Dispose() { }

    public void DestroySelf()
    {
        Dispose();
        instance = null;
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnCreated() => Init();
}
