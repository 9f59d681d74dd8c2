using Orrin.Engine;

namespace Orrin;

/// <summary>Logs each press of the primary pointer button.</summary>
public sealed class GameScript : SceneComponent
{
    protected override void Update()
    {
        if (Engine.Input.GetMouseButtonDown(0)) EngineLog.Log("点击到UGUI的UI---1界面");
    }
}
