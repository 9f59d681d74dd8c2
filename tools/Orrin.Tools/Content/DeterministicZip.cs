using System.IO.Compression;

namespace Orrin.DevTools.Content;

/// <summary>Packs files into a ZIP whose bytes depend only on the files' names and contents:
/// entries sorted by ordinal path, one fixed timestamp, fixed attributes.</summary>
public static class DeterministicZip
{
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Regular file, permissions 0644, in the upper half as ZIP tools expect.</summary>
    private const int FileAttributes = unchecked((int)(0x81A4u << 16));

    /// <param name="files">Entry path ("/" separators) to file on disk.</param>
    public static byte[] Pack(IEnumerable<KeyValuePair<string, string>> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entryPath, filePath) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(entryPath, IsCompressed(entryPath) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = FileAttributes;
                using var output = entry.Open();
                using var input = File.OpenRead(filePath);
                input.CopyTo(output);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Formats that are compressed already gain nothing from deflate.</summary>
    private static bool IsCompressed(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".zip" or ".ogg" or ".mp3";
}
