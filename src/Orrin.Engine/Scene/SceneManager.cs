namespace Orrin.Engine;

/// <summary>Scenes are builders registered by name; loading one replaces the objects of the last.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", engine);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene's builder ran, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene's objects have been scheduled for destruction.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Unloads the active scene (objects kept across scenes survive) and builds the named one.</summary>
    public Scene Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        Unload(ActiveScene);
        var scene = new Scene(name, _engine);
        ActiveScene = scene;
        builder(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroys every object of the active scene; returns false if the names differ.</summary>
    public bool Unload(string name)
    {
        if (ActiveScene.Name != name) return false;
        Unload(ActiveScene);
        ActiveScene = new Scene("Untitled", _engine);
        return true;
    }

    private void Unload(Scene scene)
    {
        _engine.DestroySceneObjects(scene);
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }
}
