using System.IO.Compression;
using System.Text;

namespace Orrin.Tests.Archives;

/// <summary>Builds small ZIP archives in memory for the archive tests.</summary>
internal static class ArchiveFixture
{
    public static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    public static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>The same archive with the end record's entry counts set to <paramref name="count"/>.</summary>
    public static byte[] WithEntryCount(byte[] zip, ushort count)
    {
        var copy = (byte[])zip.Clone();
        int end = LastIndexOf(copy, 0x06054b50);
        BitConverter.TryWriteBytes(copy.AsSpan(end + 8, 2), count);
        BitConverter.TryWriteBytes(copy.AsSpan(end + 10, 2), count);
        return copy;
    }

    /// <summary>The same archive with every header of the (single) entry declaring <paramref name="size"/> bytes.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size)
    {
        var copy = (byte[])zip.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(LastIndexOf(copy, 0x04034b50) + 22, 4), size);
        BitConverter.TryWriteBytes(copy.AsSpan(LastIndexOf(copy, 0x02014b50) + 24, 4), size);
        return copy;
    }

    private static int LastIndexOf(byte[] bytes, uint signature)
    {
        for (int i = bytes.Length - 4; i >= 0; i--)
            if (BitConverter.ToUInt32(bytes, i) == signature) return i;
        throw new InvalidOperationException("signature not found");
    }
}
