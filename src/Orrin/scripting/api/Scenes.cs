using Orrin.Engine;

namespace Orrin;

/// <summary>The scene manager as scripts use it: scenes are registered builders, loaded by name.</summary>
public static class Scenes
{
    private static SceneManager Manager => Engine.Engine.Current.Scenes;

    public static Scene ActiveScene => Manager.ActiveScene;

    public static string ActiveSceneName => Manager.ActiveScene.Name;

    public static bool IsRegistered(string name) => Manager.IsRegistered(name);

    /// <summary>Registers (or replaces) the builder of a scene; the builder creates its objects.</summary>
    public static void Register(string name, Action<Scene> builder) => Manager.Register(name, builder);

    /// <summary>Destroys the active scene's objects (kept objects survive) and builds the named scene.</summary>
    public static Scene Load(string name) => Manager.Load(name);

    public static bool Unload(string name) => Manager.Unload(name);

    /// <summary>An object of the active scene by root name or slash path from a root, then one kept across scenes; or null.</summary>
    public static SceneObject? Find(string path)
    {
        var found = ActiveScene.Find(path);
        if (found is not null) return found;
        foreach (var root in KeptRoots())
        {
            int slash = path.IndexOf('/');
            if (root.Name != (slash < 0 ? path : path[..slash])) continue;
            found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> in the active scene, then among the objects kept across scenes; or null.</summary>
    public static SceneComponent? FindObjectOfType(Type type)
    {
        var found = ActiveScene.FindObjectOfType(type);
        if (found is not null) return found;
        foreach (var root in KeptRoots())
        {
            found = root.GetComponentInChildren(type);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of <paramref name="type"/> in the active scene, then those on objects kept across scenes.</summary>
    public static List<SceneComponent> FindObjectsOfType(Type type)
    {
        var found = ActiveScene.FindObjectsOfType(type);
        foreach (var root in KeptRoots()) found.AddRange(root.GetComponentsInChildren(type));
        return found;
    }

    private static IEnumerable<SceneObject> KeptRoots()
    {
        var objects = Engine.Engine.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].KeptAcrossScenes && objects[i].Transform.Parent is null) yield return objects[i];
    }
}
