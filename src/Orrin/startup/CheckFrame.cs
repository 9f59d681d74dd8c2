using Orrin.Engine;

namespace Orrin;

/// <summary>Removes itself on its second frame; its scene object stays.</summary>
public sealed class CheckFrame : SceneComponent
{
    public int frameCnt;

    protected override void Update()
    {
        frameCnt++;
        if (frameCnt == 2) EngineObject.Destroy(this);
    }
}
