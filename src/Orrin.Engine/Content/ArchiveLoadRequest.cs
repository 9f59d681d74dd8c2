namespace Orrin.Engine.Content;

/// <summary>
/// An archive being opened on a worker thread. It reports done no earlier than the frame after
/// it was started, and hands the archive out on the main thread that observes completion.
/// </summary>
public sealed class ArchiveLoadRequest : IKeepWaiting
{
    private readonly Task<ContentArchive.Prepare> _work;
    private readonly long _startFrame;
    private bool _published;
    private ContentArchive? _archive;

    internal ArchiveLoadRequest(Func<ContentArchive.Prepare> open)
    {
        _startFrame = Engine.TryCurrent?.Time.FrameCount ?? long.MinValue;
        _work = Task.Run(open);
    }

    public bool IsDone
    {
        get
        {
            if (!_work.IsCompleted) return false;
            var engine = Engine.TryCurrent;
            return engine is null || engine.Time.FrameCount > _startFrame;
        }
    }

    public bool KeepWaiting => !IsDone;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened archive once done; none while loading or when it could not be opened.</summary>
    public ContentArchive? Archive
    {
        get
        {
            if (!IsDone) return null;
            if (!_published)
            {
                _published = true;
                _archive = _work.Result.Publish();
            }
            return _archive;
        }
    }
}
