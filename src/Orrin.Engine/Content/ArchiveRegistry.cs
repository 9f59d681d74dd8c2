namespace Orrin.Engine.Content;

/// <summary>The content archives one engine has open, oldest first; the engine's shutdown closes them.</summary>
public sealed class ArchiveRegistry : IDisposable
{
    private readonly List<ContentArchive> _loaded = new();

    public IReadOnlyList<ContentArchive> Loaded => _loaded;

    internal void Add(ContentArchive archive) => _loaded.Add(archive);
    internal void Remove(ContentArchive archive) => _loaded.Remove(archive);

    /// <summary>Unloads every open archive.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var a in _loaded.ToArray()) a.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Closes every archive; assets already loaded stay alive.</summary>
    public void Dispose() => UnloadAll(false);
}
