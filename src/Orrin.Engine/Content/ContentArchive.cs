using System.IO.Compression;

namespace Orrin.Engine.Content;

/// <summary>
/// An opened content archive: a ZIP file whose entries are assets. Assets are looked up by name,
/// in this order: the exact entry path ("ui/Login.lua.txt"), then the entry's file name
/// ("Login.lua.txt"), then the file name without its last extension ("loading_kelvix" finds
/// "loading_kelvix.png"). Names are case-sensitive; when several entries share a short name the
/// first in ordinal path order wins (the first of the requested kind, for typed loads).
/// Unloading makes the handle compare equal to none; assets already loaded stay alive unless
/// asked otherwise. Main thread only, except the opening work of the asynchronous loads.
/// </summary>
public sealed class ContentArchive : EngineObject
{
    private ZipArchive? _zip;
    private ArchiveRegistry? _registry;
    private readonly ArchiveIndex _index;
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private ContentArchive(string name, ZipArchive zip)
    {
        Name = name;
        _zip = zip;
        _index = new ArchiveIndex(zip);
    }

    /// <summary>Every archive the current engine has loaded, oldest first.</summary>
    public static IReadOnlyList<ContentArchive> AllLoaded => Registry.Loaded;

    private static ArchiveRegistry Registry => Engine.Current.Services.Get<ArchiveRegistry>();

    /// <summary>Opens an archive file; none (with a warning) when it is missing or not an archive.</summary>
    public static ContentArchive? LoadFromFile(string path)
    {
        var prepared = Prepare.FromFile(path);
        return prepared.Publish();
    }

    /// <summary>Opens an archive held in memory (the bytes are used, not copied).</summary>
    public static ContentArchive? LoadFromMemory(byte[] bytes, string name = "")
    {
        var prepared = Prepare.FromMemory(bytes, name);
        return prepared.Publish();
    }

    /// <summary>Opens an archive over a seekable stream held in memory (used, not copied). The
    /// archive owns the stream: it is disposed when the archive is unloaded, or at once when the
    /// bytes are not an archive.</summary>
    public static ContentArchive? LoadFromMemory(Stream memory, string name = "") =>
        Prepare.FromStream(memory, name).Publish();

    /// <summary>As <see cref="LoadFromMemory(Stream, string)"/>, opened on a worker thread.</summary>
    public static ArchiveLoadRequest LoadFromMemoryAsync(Stream memory, string name = "") =>
        new(() => Prepare.FromStream(memory, name));

    /// <summary>Opens an archive file on a worker thread; the request completes on a later frame.</summary>
    public static ArchiveLoadRequest LoadFromFileAsync(string path) =>
        new(() => Prepare.FromFile(path));

    /// <summary>Opens an archive in memory on a worker thread; the request completes on a later frame.</summary>
    public static ArchiveLoadRequest LoadFromMemoryAsync(byte[] bytes, string name = "") =>
        new(() => Prepare.FromMemory(bytes, name));

    /// <summary>Unloads every archive the current engine has loaded.</summary>
    public static void UnloadAllArchives(bool unloadAllLoadedObjects) => Registry.UnloadAll(unloadAllLoadedObjects);

    /// <summary>Entry paths of every asset, in ordinal order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => _index.Paths;

    public bool Contains(string name) => !IsDestroyed && _index.Find(name, typeof(object)) is not null;

    /// <summary>The asset under that name, or none.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset under that name that can be handed out as <paramref name="type"/>, or none.
    /// A PNG asked for as a <see cref="Sprite"/> gives a sprite over its texture.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsDestroyed || _zip is null || string.IsNullOrEmpty(name)) return null;
        var entry = _index.Find(name, type);
        if (entry is null) return null;
        var asset = LoadEntry(entry);
        if (asset is Texture2D texture && type == typeof(Sprite))
        {
            if (!_sprites.TryGetValue(entry.FullName, out var sprite) || sprite.IsDestroyed)
                _sprites[entry.FullName] = sprite = new Sprite(texture, texture.Name);
            return sprite;
        }
        return asset;
    }

    private EngineObject? LoadEntry(ZipArchiveEntry entry)
    {
        if (_assets.TryGetValue(entry.FullName, out var cached) && !cached.IsDestroyed) return cached;
        string assetName = ArchiveIndex.Stem(entry.Name);
        EngineObject? asset;
        try
        {
            byte[] bytes = ReadEntry(entry);
            asset = AssetKinds.FromName(entry.Name) switch
            {
                AssetKind.Texture => ImageDecoder.Decode(bytes, assetName),
                AssetKind.Shader => new ShaderSource(assetName, TextAsset.DecodeUtf8(bytes)),
                AssetKind.Template => SceneTemplate.Parse(TextAsset.DecodeUtf8(bytes), assetName),
                _ => new TextAsset(bytes, entry.Name),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            EngineLog.Warning($"Asset \"{entry.FullName}\" of archive \"{Name}\" cannot be read: {ex.Message}");
            return null;
        }
        _assets[entry.FullName] = asset;
        return asset;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > int.MaxValue) throw new InvalidDataException($"Entry \"{entry.FullName}\" is too large.");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Closes the archive. With <paramref name="unloadAllLoadedObjects"/> the assets
    /// loaded from it are destroyed too; otherwise they stay alive.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_zip is null) return;
        _zip.Dispose();
        _zip = null;
        if (unloadAllLoadedObjects)
        {
            foreach (var s in _sprites.Values) Destroy(s);
            foreach (var a in _assets.Values) Destroy(a);
        }
        _sprites.Clear();
        _assets.Clear();
        _registry?.Remove(this);
        _registry = null;
        MarkDestroyed();
    }

    protected override void OnDestroyRequested() => Unload(false);

    /// <summary>An archive opened off the main thread, not yet handed out.</summary>
    internal sealed class Prepare
    {
        private readonly string _name;
        private readonly ZipArchive? _zip;

        private Prepare(string name, ZipArchive? zip)
        {
            _name = name;
            _zip = zip;
        }

        public static Prepare FromFile(string path)
        {
            string name = Path.GetFileName(path);
            FileStream? stream = null;
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.RandomAccess);
                return new Prepare(name, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Expected before the first copy of the content (the loading screen asks early).
                EngineLog.Log($"Content archive \"{path}\" not found (expected on a first launch, before the content is copied)");
                return new Prepare(name, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                stream?.Dispose();
                EngineLog.Warning($"Cannot open content archive \"{path}\": {ex.Message}");
                return new Prepare(name, null);
            }
        }

        public static Prepare FromMemory(byte[] bytes, string name)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(bytes);
                return new Prepare(name, new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
            {
                EngineLog.Warning($"Cannot open content archive \"{name}\" from memory: {ex.Message}");
                return new Prepare(name, null);
            }
        }

        public static Prepare FromStream(Stream memory, string name)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(memory);
                return new Prepare(name, new ZipArchive(memory, ZipArchiveMode.Read, leaveOpen: false));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
            {
                memory?.Dispose();
                EngineLog.Warning($"Cannot open content archive \"{name}\" from memory: {ex.Message}");
                return new Prepare(name, null);
            }
        }

        /// <summary>Wraps the opened ZIP as an archive and registers it (main thread).</summary>
        public ContentArchive? Publish()
        {
            if (_zip is null) return null;
            var archive = new ContentArchive(_name, _zip) { _registry = Registry };
            archive._registry.Add(archive);
            return archive;
        }
    }
}
