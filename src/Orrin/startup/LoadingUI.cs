using Orrin.Engine;

namespace Orrin;

/// <summary>The loading screen every start-up stage writes to through <see cref="Instance"/>.</summary>
public sealed class LoadingUI : SceneComponent
{
    private static LoadingUI? _instance;

    public static LoadingUI? Instance => _instance is not null && !_instance.IsDestroyed ? _instance : null;

    public void ShowTips(string text) { }

    public void ShowBarAndTips(string text, float level) { }

    public void ShowVersion(string v) { }

    public void tryGetNewBg() { }

    protected override void OnCreated()
    {
        if (Instance is null) _instance = this;
    }
}
