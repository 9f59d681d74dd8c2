using System.Text;

namespace Orrin.Engine.Content;

/// <summary>
/// Reads a text file that is small by nature (a settings or input file), refusing one larger than
/// a cap without reading past it: a huge file, or a device such as /dev/zero, costs at most the cap.
/// </summary>
public static class SmallTextFile
{
    /// <exception cref="IOException">The file cannot be read, or is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // Grown as data really arrives: a length the file system reports is not trusted (devices report 0).
        var buffer = new byte[Math.Min(maxBytes + 1, 4096)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        return TextAsset.DecodeUtf8(buffer.AsSpan(0, length));
    }
}
