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
}
