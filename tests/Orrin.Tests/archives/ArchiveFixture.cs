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
}
