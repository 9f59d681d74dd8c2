using Orrin.Engine;

namespace FogOfWar;

/// <summary>Something that sees: registered with the manager from its first frame while enabled.</summary>
public sealed class FowViewer : SceneComponent
{
    /// <summary>Sight range in the manager's MapTileSize units.</summary>
    public float viewerRange = 7f;
    public FowViewerType fowType = FowViewerType.Circle;
    /// <summary>Set once the viewer has started; from then on enabling registers it again.</summary>
    public bool isStar;

    protected override void Start()
    {
        FowManager.AddViewer(this);
        isStar = true;
    }

    protected override void OnEnabled()
    {
        if (isStar) FowManager.AddViewer(this);
    }

    protected override void OnDisabled() => FowManager.RemoveViewer(this);
}
