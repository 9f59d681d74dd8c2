namespace Orrin.Engine;

/// <summary>A loaded scene: a name and the objects created while it was active.</summary>
public sealed class Scene
{
    private readonly Engine? _engine;

    internal Scene(string name, Engine? engine = null)
    {
        Name = name;
        _engine = engine;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's objects without a parent, active or not, in creation order.</summary>
    public List<SceneObject> GetRootObjects()
    {
        var roots = new List<SceneObject>();
        if (_engine is null) return roots;
        var objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (BelongsHere(objects[i]) && objects[i].Transform.Parent is null) roots.Add(objects[i]);
        return roots;
    }

    /// <summary>
    /// The object at <paramref name="path"/>: a root object's name, or a slash path from a root
    /// ("Hex Map Camera/Swivel/Stick"); inactive objects count. The first match, or null.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_engine is null) return null;
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        var objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!BelongsHere(o) || o.Transform.Parent is not null || o.Name != rootName) continue;
            if (slash < 0) return o;
            var found = o.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> (or derived) on any object of the scene, or null.</summary>
    public SceneComponent? FindObjectOfType(Type type)
    {
        CheckComponentType(type);
        if (_engine is null) return null;
        var objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (BelongsHere(objects[i]) && objects[i].GetComponent(type) is { } found) return found;
        return null;
    }

    /// <summary>Every live component of <paramref name="type"/> (or derived) on the scene's objects, in creation order.</summary>
    public List<SceneComponent> FindObjectsOfType(Type type)
    {
        CheckComponentType(type);
        var found = new List<SceneComponent>();
        if (_engine is null) return found;
        var objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (!BelongsHere(objects[i])) continue;
            foreach (var c in objects[i].Components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) found.Add(c);
        }
        return found;
    }

    internal static void CheckComponentType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(SceneComponent).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a scene component type.", nameof(type));
    }

    private bool BelongsHere(SceneObject o) => !o.IsDestroyed && ReferenceEquals(o.Scene, this);

    public override string ToString() => Name;
}
