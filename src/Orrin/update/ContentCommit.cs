using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Puts a verified batch of downloads in place together with the manifest that lists them, so that
/// after a failure at any step every file the local manifest lists is present with its md5 and
/// length. The new manifest is written and flushed first, beside the old one (the only step that
/// needs space); a file it replaces is kept aside under a backup name until the manifest is switched
/// by a rename. A failure before the switch puts everything back; a crash leaves a state that
/// <see cref="Repair"/> resolves on the next launch: a pending manifest means the switch never
/// happened, so the backups go back; no pending manifest means it did, so they go. The manifest's
/// signature, when it was checked, is kept beside it ("Bundle.txt.sig") and follows it the same way:
/// written pending with it, moved right after the switch (or on the next launch), so a manifest and
/// a signature of different releases can only make the manifest untrusted, never the reverse.
/// </summary>
public static class ContentCommit
{
    public const string PendingManifestSuffix = ".next";
    public const string BackupSuffix = ".orrin-old";

    /// <summary>Moves every staged file to its place and, when given, switches the manifest (with its
    /// signature, or removing the one of an earlier manifest when it has none).
    /// Returns whether everything is in place; on false nothing is (the staged files are removed).</summary>
    public static bool Apply(IReadOnlyList<(string Temp, string Path)> staged, string? manifestPath, byte[]? manifest, ContentFileSystem files, byte[]? signature = null)
    {
        string? pending = manifestPath is null ? null : manifestPath + PendingManifestSuffix;
        string? pendingSignature = manifestPath is null ? null : PendingSignaturePath(manifestPath);
        var moved = new List<(string Temp, string Path, bool HadOld)>(staged.Count);
        try
        {
            if (pending is not null) files.WriteDurable(pending, manifest ?? Array.Empty<byte>());
            if (pendingSignature is not null && signature is not null) files.WriteDurable(pendingSignature, signature);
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
            UpdateLog.Error(staged.Count == 0
                ? "Local manifest cannot be written: " + ex.Message
                : "下载失败：the downloaded files could not be put in place, the old content is kept: " + ex.Message);
            RollBack(moved, pending, files);
            if (pendingSignature is not null) Quietly(() => files.Delete(pendingSignature));
            foreach (var (temp, _) in staged) Quietly(() => files.Delete(temp));
            return false;
        }
        if (manifestPath is not null) PlaceSignature(manifestPath, files);
        foreach (var (_, path, hadOld) in moved)
            if (hadOld) Quietly(() => files.Delete(path + BackupSuffix));
        return true;
    }

    private static string PendingSignaturePath(string manifestPath) => LocalManifestTrust.SignaturePath(manifestPath) + PendingManifestSuffix;

    /// <summary>After the manifest switched: its pending signature takes the place of the old one, or
    /// the old one goes when it has none. A failure here leaves the manifest untrusted, which only
    /// makes a signing client check every file again.</summary>
    private static void PlaceSignature(string manifestPath, ContentFileSystem files)
    {
        string pending = PendingSignaturePath(manifestPath);
        string placed = LocalManifestTrust.SignaturePath(manifestPath);
        if (File.Exists(pending)) Quietly(() => files.Move(pending, placed));
        else Quietly(() => files.Delete(placed));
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
            Quietly(() => File.Delete(PendingSignaturePath(manifestPath)));
            EngineLog.Log("An interrupted update was undone; the content is as it was before it");
        }
        else if (File.Exists(PendingSignaturePath(manifestPath)))
        {
            Quietly(() => File.Move(PendingSignaturePath(manifestPath), LocalManifestTrust.SignaturePath(manifestPath), overwrite: true));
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
