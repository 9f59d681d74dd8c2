using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The file operations that put downloaded content in place. One per engine
/// (<c>engine.Services</c>); tests replace it with one that fails at a chosen step, as a full
/// disk or a crash would.
/// </summary>
public class ContentFileSystem
{
    /// <summary>Writes the whole file and flushes it to the disk.</summary>
    public virtual void WriteDurable(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
