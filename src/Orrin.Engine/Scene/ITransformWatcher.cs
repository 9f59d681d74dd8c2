namespace Orrin.Engine;

/// <summary>Told when its transform's world pose may have changed; kept in a list through the watchers themselves.</summary>
internal interface ITransformWatcher
{
    ITransformWatcher? NextWatcher { get; set; }

    void WorldMoved();
}
