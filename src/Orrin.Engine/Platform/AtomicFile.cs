namespace Orrin.Engine;

/// <summary>
/// The one way to write a file so that a reader sees the old content or the whole new content,
/// never a part: the bytes go to a uniquely named temporary file beside the target (so the final
/// rename stays on one file system), are flushed to disk, and the temporary file then replaces the
/// target. On any failure the temporary file is removed and the target is left as it was. The
/// folder is created when missing.
/// </summary>
/// <remarks>
/// A writer keeps its temporary file open and locked until it has been renamed. A temporary file
/// nobody holds is what a killed writer left: it never counts as the target, and the next write
/// of the same target removes it.
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    // Windows renames an open file only when its handle shares deletion; elsewhere the handle's
    // exclusive lock is what tells a live writer from a dead one.
    private static readonly FileShare WriterShare = OperatingSystem.IsWindows() ? FileShare.Delete : FileShare.None;

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the whole file.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        RemoveAbandoned(full);
        string temp = TempNameFor(full);
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, WriterShare);
            write(stream);
            stream.Flush(flushToDisk: true);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Starts a write whose temporary file something else fills (a download into a path): fill
    /// <see cref="AtomicFileWrite.TempPath"/>, then <see cref="AtomicFileWrite.Commit"/>; disposing
    /// it uncommitted removes the temporary file.
    /// </summary>
    public static AtomicFileWrite Begin(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        RemoveAbandoned(full);
        return new AtomicFileWrite(TempNameFor(full), full);
    }

    /// <summary>Flushes a filled temporary file to disk and lets it replace the target.</summary>
    internal static void Replace(string temp, string full)
    {
        using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, WriterShare))
            stream.Flush(flushToDisk: true);
        File.Move(temp, full, overwrite: true);
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>A name in the target's folder that no other writer uses.</summary>
    internal static string TempNameFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, TempPrefixFor(fullPath) + Guid.NewGuid().ToString("N")[..12] + TempSuffix);

    private static string TempPrefixFor(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    /// <summary>Removes the temporary files of this target that no live writer holds.</summary>
    private static void RemoveAbandoned(string fullPath)
    {
        string[] leftovers;
        try { leftovers = Directory.GetFiles(Path.GetDirectoryName(fullPath)!, TempPrefixFor(fullPath) + "*" + TempSuffix); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var leftover in leftovers)
        {
            try
            {
                // Opening it exclusively fails while its writer is alive; closing it deletes it.
                using var _ = new FileStream(leftover, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
