namespace Orrin.Engine.Content;

/// <summary>
/// How much an archive may make us hold. Archives come from a server we do not control, so the
/// sizes their directories declare are checked before anything is allocated, and an entry that
/// inflates past its declared size is cut off.
/// </summary>
public sealed record ArchiveLimits(long MaxEntryBytes, long MaxArchiveBytes)
{
    public static ArchiveLimits Default { get; } = new(256L << 20, 1L << 30);
}
