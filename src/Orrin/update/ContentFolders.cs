namespace Orrin;

/// <summary>The two content folders, with "/" separators.</summary>
public static class ContentFolders
{
    /// <summary>The per-user persistent folder: the local manifest and every content file.</summary>
    public static string Persistent => PathTool.BackSlash(Settings.Current.DataDir);

    /// <summary>The packaged read-only folder shipped with the client (read through web requests).</summary>
    public static string Packaged => PathTool.BackSlash(Settings.Current.PackagedDir);

    /// <summary>The persistent folder exists for the whole run, as a platform's data folder does.</summary>
    public static void EnsurePersistent() => Directory.CreateDirectory(Persistent);
}
