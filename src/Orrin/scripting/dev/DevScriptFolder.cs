using System.Collections.Concurrent;
using System.Text;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Scripts read from a content source folder (content/lua) instead of the archive, for live
/// reload in development: the same module rule as the archive (a script is found by its file
/// name), chunks named after their path in the folder. A watcher notes changed scripts; its
/// thread only queues their paths, the main thread takes them (<see cref="TakeChanged"/>).
/// Local files only, and nothing outside the folder.
/// </summary>
public sealed class DevScriptFolder : IDisposable
{
    private readonly ConcurrentQueue<string> _changed = new();
    private readonly Dictionary<string, string> _loadedFrom = new(StringComparer.Ordinal);
    private FileSystemWatcher? _watcher;

    public DevScriptFolder(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"Script folder \"{Root}\" does not exist.");
    }

    public string Root { get; }

    /// <summary>Module names loaded so far and the relative path each came from.</summary>
    public IReadOnlyDictionary<string, string> LoadedModules => _loadedFrom;

    /// <summary>The loader: the script answering to the module name, or none.</summary>
    public byte[]? Load(ref string filename)
    {
        string module = filename;
        var candidates = ScriptModuleNames.Candidates(ScriptPaths(), module);
        if (candidates.Count == 0) return null;
        string path = ScriptModuleNames.Choose(candidates, module);
        if (candidates.Count > 1) Engine.Engine.Current.Services.Get<AmbiguousModuleWarnings>().WarnOnce(module, candidates, path);
        byte[]? bytes = Read(path);
        if (bytes is null) return null;
        _loadedFrom[module] = path;
        filename = ScriptModuleNames.ChunkNameOf(path);
        return bytes;
    }

    /// <summary>The main script's text ("Main.lua.txt" at the folder's top), empty when missing.</summary>
    public string MainScript() => Read("Main" + ScriptModuleNames.Extension) is { } b ? Encoding.UTF8.GetString(b) : "";

    /// <summary>The bytes of a script by its path relative to the folder; none when missing, unreadable or outside it.</summary>
    public byte[]? Read(string relativePath) => ScriptLoaders.ReadScript(Root, relativePath);

    /// <summary>Every script's path relative to the folder, with "/".</summary>
    public IEnumerable<string> ScriptPaths() =>
        Directory.EnumerateFiles(Root, "*" + ScriptModuleNames.Extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(s => s.StartsWith('.')));

    /// <summary>Starts watching the folder for changed scripts.</summary>
    public void Watch()
    {
        if (_watcher is not null) return;
        _watcher = new FileSystemWatcher(Root, "*" + ScriptModuleNames.Extension)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        // Watcher threads: queue only.
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    private void Note(string fullPath) => _changed.Enqueue(Path.GetRelativePath(Root, fullPath).Replace('\\', '/'));

    /// <summary>Queues a path as changed (what the watcher does; also for tests and tools).</summary>
    public void NoteChanged(string relativePath) => _changed.Enqueue(relativePath.Replace('\\', '/'));

    /// <summary>Takes the paths changed since the last call, each once. Main thread.</summary>
    public bool TakeChanged(ICollection<string> into)
    {
        bool any = false;
        while (_changed.TryDequeue(out var p))
        {
            if (!into.Contains(p)) into.Add(p);
            any = true;
        }
        return any;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
