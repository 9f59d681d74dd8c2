using System.IO.Compression;
using System.Text;

namespace Orrin.Engine.Content;

/// <summary>Builds the bytes of a small archive of UTF-8 text entries in memory (scenes that ship
/// their own scripts, tests).</summary>
public static class TextArchive
{
    public static byte[] Build(params (string Path, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (path, text) in entries)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }
}
