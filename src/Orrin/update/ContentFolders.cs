using Orrin.Engine;

namespace Orrin;

/// <summary>The two content folders, with "/" separators.</summary>
public static class ContentFolders
{
    /// <summary>The per-user persistent folder: the local manifest and every content file.</summary>
    public static string Persistent => PathTool.BackSlash(Settings.Current.DataDir);

    /// <summary>The packaged read-only folder shipped with the client (read through web requests).</summary>
    public static string Packaged => PathTool.BackSlash(Settings.Current.PackagedDir);

    /// <summary>The persistent folder exists for the whole run, as a platform's data folder does.
    /// One that cannot be made (a read-only disk, a file in its place) is said once, and the
    /// client goes on with what it has: the writes that need it fail on their own.</summary>
    public static void EnsurePersistent()
    {
        try { Directory.CreateDirectory(Persistent); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Cannot create the data folder {Persistent}: {ex.Message}; nothing can be stored there this run.");
        }
    }
}
