/*
 * Ties a transform to a list of components and works out, from its own flag and its ancestors,
 * whether the object is active. The constructor registers the object with its engine and places it
 * in the active scene. A change of flag or parent goes through RefreshActiveInHierarchy, which
 * tells the components and then descends to the children. Lookups read the same component list and
 * skip destroyed entries, since destruction marks objects and components at once but removes
 * components from the list only when they are torn down.
 */
namespace Orrin.Engine;

/// <summary>A named object in a scene: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneComponent> _components = new();
    /// <summary>Place in the engine's object list (−1: none).</summary>
    internal int EngineSlot = -1;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the ancestors' state. Both flags start true, which fits a
    /// new object that has no parent yet.
    /// </summary>
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "SceneObject") : this(name, Engine.Current) { }

    public SceneObject(string name, Engine engine)
    {
        // Runs before registration, so a refused object does not enter the engine's list.
        ScriptNativeBudget.ForScriptCall(engine)?.AdmitSceneObjects(engine.Objects.Count);
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        Scene = engine.Scenes.ActiveScene;
        engine.RegisterObject(this);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null once it is kept across scene changes.</summary>
    public Scene? Scene { get; internal set; }

    public bool KeptAcrossScenes { get; private set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive at once, although the cached flag keeps its value.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Keeps this object (it must be a root) alive when scenes change.</summary>
    public void KeepAcrossScenes()
    {
        // Called on a child, this climbs to the topmost ancestor, so the whole tree is kept and
        // not just this branch.
        var root = this;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        root.MarkKept();
    }

    private void MarkKept()
    {
        KeptAcrossScenes = true;
        // Without a scene the object fails Scene.BelongsHere, so the scene's own lookups pass over
        // it.
        Scene = null;
        foreach (var child in Transform.Children) child.SceneObject.MarkKept();
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent?.SceneObject;
        // With no parent, scene and kept flag keep their values and only the active state is
        // worked out again.
        if (parent is not null)
        {
            Scene = parent.Scene;
            KeptAcrossScenes = parent.KeptAcrossScenes;
        }
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = parentActive && _activeSelf;
        // An unchanged result cannot alter the children, so the walk ends here. Example: under an
        // inactive parent, SetActive(true) gives now = false && true = false, equal to the cached
        // false, and no component is called.
        if (now == _activeInHierarchy) return;
        // Stored before the calls, because OnObjectActivated reads ActiveInHierarchy and would
        // skip OnEnabled if it still read false.
        _activeInHierarchy = now;
        // Looping by index lets a callback add components, where foreach would throw. An added one
        // is reached too, but it remembers being created and enabled, so a repeated activation
        // does nothing.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (now) c.OnObjectActivated();
            else c.OnObjectDeactivated();
        }
        foreach (var child in Transform.Children) child.SceneObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AttachComponent(new T());

    public SceneComponent AddComponent(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete scene component type.", nameof(type));
        return AttachComponent((SceneComponent)Activator.CreateInstance(type)!);
    }

    /// <param name="activate">False defers the created and enabled calls to the caller (cloning
    /// attaches a whole tree first, so those calls see every clone in place).</param>
    internal SceneComponent AttachComponent(SceneComponent component, bool activate = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Must come first, as activation reads the owner set here. On an inactive object, the
        // created call waits for RefreshActiveInHierarchy.
        component.Bind(this);
        _components.Add(component);
        Engine.RegisterComponent(component);
        if (activate && ActiveInHierarchy) component.OnObjectActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        // The first child's whole branch is searched before the second child, so a grandchild
        // there wins over a match on the second child itself. Inactive objects count.
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> on this object or below it (depth first), or null.</summary>
    public SceneComponent? GetComponentInChildren(Type type)
    {
        Scene.CheckComponentType(type);
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren(type);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of <paramref name="type"/> on this object and below it, depth first.</summary>
    public List<SceneComponent> GetComponentsInChildren(Type type)
    {
        Scene.CheckComponentType(type);
        var results = new List<SceneComponent>();
        CollectComponents(type, results);
        return results;
    }

    private void CollectComponents(Type type, List<SceneComponent> results)
    {
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed && type.IsInstanceOfType(_components[i])) results.Add(_components[i]);
        foreach (var child in Transform.Children) child.SceneObject.CollectComponents(type, results);
    }

    /// <summary>
    /// Appends without clearing, so a caller reusing a list must empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results);
    }

    /// <summary>Child object by name or slash path, or null.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    protected override void OnDestroyRequested()
    {
        // Marked before anything else, so a nested Destroy on this object returns at once.
        MarkDestroyed();
        // Components are only marked and scheduled here. SceneComponent.TearDown calls
        // RemoveComponent later, so the indexes hold during this loop.
        for (int i = 0; i < _components.Count; i++) EngineObject.Destroy(_components[i]);
        foreach (var child in Transform.Children) EngineObject.Destroy(child.SceneObject);
        Engine.ScheduleDestroy(this);
    }

    internal void RemoveComponent(SceneComponent component) => _components.Remove(component);

    /// <summary>Creates a new child object under this one.</summary>
    public SceneObject CreateChild(string name)
    {
        // Checked before the constructor registers the child, so a refused depth leaves no stray
        // root object behind.
        Transform.CheckDepth(Transform.Depth + 1, Transform);
        var child = new SceneObject(name, Engine);
        child.Transform.SetParent(Transform, false);
        return child;
    }
}
