namespace Orrin.Engine;

/// <summary>
/// A write of <see cref="TargetPath"/> in progress (from <see cref="AtomicFile.Begin"/>): whatever
/// fills <see cref="TempPath"/> becomes the target on <see cref="Commit"/>, and nothing does when
/// the write is disposed uncommitted or the commit fails.
/// </summary>
public sealed class AtomicFileWrite : IDisposable
{
    private bool _done;

    internal AtomicFileWrite(string tempPath, string targetPath)
    {
        TempPath = tempPath;
        TargetPath = targetPath;
    }

    public string TempPath { get; }
    public string TargetPath { get; }

    public void Commit()
    {
        if (_done) throw new InvalidOperationException($"The write of {TargetPath} has already ended.");
        _done = true;
        try { AtomicFile.Replace(TempPath, TargetPath); }
        catch
        {
            AtomicFile.TryDelete(TempPath);
            throw;
        }
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        AtomicFile.TryDelete(TempPath);
    }
}
