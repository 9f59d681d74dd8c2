using Orrin.Engine;

namespace Orrin;

/// <summary>Builds the start scene in code: the loading canvas and the object that drives start-up.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Build(Scene scene)
    {
        new SceneObject("LoadingCanvas").AddComponent<LoadingUI>();
        new SceneObject("Main").AddComponent<Main>();
    }
}
