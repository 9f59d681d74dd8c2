namespace Orrin.DevTools.Content;

/// <summary>
/// How long a cache may keep a content file. The manifest and the files under bare names ("lua",
/// "pb", "loading") change in place, so a cache must ask again every time; a stored name with a
/// hash never changes its bytes, so it may be kept for ever.
/// </summary>
public static class CachePolicy
{
    public const string NoCache = "no-cache";
    public const string Forever = "public, max-age=31536000, immutable";

    public static string For(string storedName) =>
        storedName.Contains('_') && !storedName.Equals("Bundle.txt", StringComparison.Ordinal) ? Forever : NoCache;
}
