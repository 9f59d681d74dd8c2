using System.Globalization;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Envelopes the tracker could not take yet, kept in the data folder and sent on a later report
/// or the next launch, oldest first. Bounded: past the limits the oldest are dropped.
/// </summary>
internal sealed class ErrorTrackerOutbox
{
    public const string FolderName = "outbox";
    public const int MaxFiles = 200;
    public const long MaxBytes = 16L << 20;

    private static int _sequence; // one counter for the process: names never collide in one folder

    public ErrorTrackerOutbox(string dataDir) => Folder = Path.Combine(dataDir, ReportUploader.ReportFolder, FolderName);

    public string Folder { get; }

    /// <summary>Waiting envelopes, oldest first.</summary>
    public string[] Waiting()
    {
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            var files = Directory.GetFiles(Folder, "*.envelope");
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>Keeps an envelope; false (with the reason) when the folder cannot take it.</summary>
    public bool Keep(byte[] envelope, out string problem)
    {
        problem = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        string name = $"{stamp}-{Interlocked.Increment(ref _sequence):D6}.envelope";
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, name), envelope);
            Trim();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot keep an error event in {FolderName}: {ex.Message}";
            return false;
        }
    }

    public static void Remove(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private void Trim()
    {
        var files = Waiting();
        long total = 0;
        var sizes = new long[files.Length];
        for (int i = 0; i < files.Length; i++) total += sizes[i] = new FileInfo(files[i]).Length;
        for (int i = 0; i < files.Length && (files.Length - i > MaxFiles || total > MaxBytes); i++)
        {
            Remove(files[i]);
            total -= sizes[i];
        }
    }
}
