using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Puts a verified batch of downloads in place together with the manifest that lists them, so that
/// after a failure at any step every file the local manifest lists is present with its md5 and
/// length. The new manifest is written and flushed first, beside the old one (the only step that
/// needs space); a file it replaces is kept aside under a backup name until the manifest is switched
/// by a rename. A failure before the switch puts everything back; a crash leaves a state that
/// <see cref="Repair"/> resolves on the next launch: a pending manifest means the switch never
/// happened, so the backups go back; no pending manifest means it did, so they go.
/// </summary>
public static class ContentCommit
{
    public const string PendingManifestSuffix = ".next";
    public const string BackupSuffix = ".orrin-old";

    /// <summary>Moves every staged file to its place and, when given, switches the manifest.
    /// Returns whether everything is in place; on false nothing is (the staged files are removed).</summary>
    public static bool Apply(IReadOnlyList<(string Temp, string Path)> staged, string? manifestPath, byte[]? manifest, ContentFileSystem files)
    {
        string? pending = manifestPath is null ? null : manifestPath + PendingManifestSuffix;
        var moved = new List<(string Temp, string Path, bool HadOld)>(staged.Count);
        try
        {
            if (pending is not null) files.WriteDurable(pending, manifest ?? Array.Empty<byte>());
            foreach (var (temp, path) in staged)
            {
                bool hadOld = File.Exists(path);
                if (hadOld) files.Move(path, path + BackupSuffix);
                moved.Add((temp, path, hadOld));
                files.Move(temp, path);
            }
            if (pending is not null) files.Move(pending, manifestPath!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            UpdateLog.Error("下载失败：the downloaded files could not be put in place, the old content is kept: " + ex.Message);
            RollBack(moved, pending, files);
            foreach (var (temp, _) in staged) Quietly(() => files.Delete(temp));
            return false;
        }
        foreach (var (_, path, hadOld) in moved)
            if (hadOld) Quietly(() => files.Delete(path + BackupSuffix));
        return true;
    }

    private static void RollBack(List<(string Temp, string Path, bool HadOld)> moved, string? pending, ContentFileSystem files)
    {
        for (int i = moved.Count - 1; i >= 0; i--)
        {
            var (temp, path, hadOld) = moved[i];
            // A file not yet moved is still at its temporary name; one that was is taken away again.
            if (!File.Exists(temp)) Quietly(() => files.Delete(path));
            if (hadOld) Quietly(() => files.Move(path + BackupSuffix, path));
        }
        if (pending is not null) Quietly(() => files.Delete(pending));
    }

    /// <summary>Finishes or undoes a commit a crash interrupted (call before the folder is read).</summary>
    public static void Repair(string root, string manifestPath)
    {
        if (!Directory.Exists(root)) return;
        string pending = manifestPath + PendingManifestSuffix;
        bool undo = File.Exists(pending);
        string[] backups;
        try { backups = Directory.GetFiles(root, "*" + BackupSuffix, SearchOption.AllDirectories); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var backup in backups)
        {
            string original = backup[..^BackupSuffix.Length];
            if (undo)
            {
                Quietly(() => File.Move(backup, original, overwrite: true));
                EngineLog.Log("恢复旧文件：" + original);
            }
            else
            {
                Quietly(() => File.Delete(backup));
            }
        }
        if (undo)
        {
            Quietly(() => File.Delete(pending));
            EngineLog.Log("An interrupted update was undone; the content is as it was before it");
        }
    }

    private static void Quietly(Action a)
    {
        try { a(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log("删除旧文件失败：" + ex.Message);
        }
    }
}
