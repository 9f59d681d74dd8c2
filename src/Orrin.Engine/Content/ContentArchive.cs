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
    private readonly ArchiveLimits _limits;
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    // Entries that could not be read: asking again must not pay for them again.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    private ContentArchive(string name, ZipArchive zip, ArchiveIndex index, ArchiveLimits limits)
    {
        Name = name;
        _zip = zip;
        _index = index;
        _limits = limits;
    }

    /// <summary>Every archive the current engine has loaded, oldest first.</summary>
    public static IReadOnlyList<ContentArchive> AllLoaded => Registry.Loaded;

    private static ArchiveRegistry Registry => Engine.Current.Services.Get<ArchiveRegistry>();

    /// <summary>Opens an archive file; none (with a warning) when it is missing, not an archive, or
    /// declares more than <paramref name="limits"/> allow.</summary>
    public static ContentArchive? LoadFromFile(string path, ArchiveLimits? limits = null)
    {
        var prepared = Prepare.FromFile(path, limits ?? ArchiveLimits.Default);
        return prepared.Publish();
    }

    /// <summary>Opens an archive held in memory (the bytes are used, not copied).</summary>
    public static ContentArchive? LoadFromMemory(byte[] bytes, string name = "", ArchiveLimits? limits = null)
    {
        var prepared = Prepare.FromMemory(bytes, name, limits ?? ArchiveLimits.Default);
        return prepared.Publish();
    }

    /// <summary>Opens an archive over a seekable stream held in memory (used, not copied). The
    /// archive owns the stream: it is disposed when the archive is unloaded, or at once when the
    /// bytes are not an archive.</summary>
    public static ContentArchive? LoadFromMemory(Stream memory, string name = "", ArchiveLimits? limits = null) =>
        Prepare.FromStream(memory, name, limits ?? ArchiveLimits.Default).Publish();

    /// <summary>As <see cref="LoadFromMemory(Stream, string, ArchiveLimits?)"/>, opened on a worker thread.</summary>
    public static ArchiveLoadRequest LoadFromMemoryAsync(Stream memory, string name = "", ArchiveLimits? limits = null) =>
        new(() => Prepare.FromStream(memory, name, limits ?? ArchiveLimits.Default));

    /// <summary>Opens an archive file on a worker thread; the request completes on a later frame.</summary>
    public static ArchiveLoadRequest LoadFromFileAsync(string path, ArchiveLimits? limits = null) =>
        new(() => Prepare.FromFile(path, limits ?? ArchiveLimits.Default));

    /// <summary>Opens an archive in memory on a worker thread; the request completes on a later frame.</summary>
    public static ArchiveLoadRequest LoadFromMemoryAsync(byte[] bytes, string name = "", ArchiveLimits? limits = null) =>
        new(() => Prepare.FromMemory(bytes, name, limits ?? ArchiveLimits.Default));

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
        if (_unreadable.Contains(entry.FullName)) return null;
        string assetName = ArchiveIndex.Stem(entry.Name);
        EngineObject? asset;
        try
        {
            AssetKind kind = AssetKinds.FromName(entry.Name);
            if (kind == AssetKind.Shader && entry.Length > ShaderSource.MaxBytes)
                throw new InvalidDataException($"it declares {entry.Length} bytes, more than the {ShaderSource.MaxBytes} a shader may have");
            byte[] bytes = ReadEntry(entry, _limits);
            asset = kind switch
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
            _unreadable.Add(entry.FullName);
            return null;
        }
        _assets[entry.FullName] = asset;
        return asset;
    }

    /// <summary>Reads an entry of the size its directory declares, checked first against the limit.
    /// The buffer grows with the data that really arrives, so a size that lies costs nothing, and
    /// data past the declared size means the directory lies: the entry is refused.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, ArchiveLimits limits)
    {
        long declared = entry.Length;
        if (declared > limits.MaxEntryBytes || declared > Array.MaxLength)
            throw new InvalidDataException($"Entry \"{entry.FullName}\" declares {declared} bytes, more than the {limits.MaxEntryBytes} an entry may have.");
        var bytes = GC.AllocateUninitializedArray<byte>((int)Math.Min(declared, 64 << 10));
        int filled = 0;
        using var s = entry.Open();
        while (filled < declared)
        {
            if (filled == bytes.Length) Array.Resize(ref bytes, (int)Math.Min(declared, 2L * bytes.Length));
            int n = s.Read(bytes, filled, bytes.Length - filled);
            if (n == 0) throw new InvalidDataException($"Entry \"{entry.FullName}\" holds fewer than the {declared} bytes it declares.");
            filled += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) != 0)
            throw new InvalidDataException($"Entry \"{entry.FullName}\" holds more than the {declared} bytes it declares.");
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
        private readonly ArchiveIndex? _index;
        private readonly ArchiveLimits _limits;

        private Prepare(string name, ZipArchive? zip, ArchiveIndex? index, ArchiveLimits limits)
        {
            _name = name;
            _zip = zip;
            _index = index;
            _limits = limits;
        }

        public static Prepare FromFile(string path, ArchiveLimits limits)
        {
            string name = Path.GetFileName(path);
            return Open(name, "\"" + path + "\"", limits,
                () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.RandomAccess));
        }

        public static Prepare FromMemory(byte[] bytes, string name, ArchiveLimits limits)
        {
            return Open(name, "\"" + name + "\" from memory", limits, () => new MemoryStream(bytes, writable: false));
        }

        /// <summary>Opens the ZIP and reads its whole directory here, off the main thread: whatever is
        /// wrong with the file (a lying entry count, sizes past the limits) is this archive's failure.</summary>
        private static Prepare Open(string name, string described, ArchiveLimits limits, Func<Stream> openStream)
        {
            Stream? stream = null;
            ZipArchive? zip = null;
            try
            {
                stream = openStream();
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
                long declared = 0;
                foreach (var e in zip.Entries) declared += e.Length;
                if (declared > limits.MaxArchiveBytes)
                    throw new InvalidDataException($"its entries declare {declared} bytes, more than the {limits.MaxArchiveBytes} an archive may have");
                return new Prepare(name, zip, new ArchiveIndex(zip), limits);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Expected before the first copy of the content (the loading screen asks early).
                EngineLog.Log($"Content archive {described} not found (expected on a first launch, before the content is copied)");
                return new Prepare(name, null, null, limits);
            }
            catch (Exception ex)
            {
                zip?.Dispose();
                stream?.Dispose();
                EngineLog.Warning($"Cannot open content archive {described}: {ex.Message}");
                return new Prepare(name, null, null, limits);
            }
        }

        public static Prepare FromStream(Stream memory, string name, ArchiveLimits limits) =>
            Open(name, "\"" + name + "\" from memory", limits, () => memory ?? throw new ArgumentNullException(nameof(memory)));

        /// <summary>Wraps the opened ZIP as an archive and registers it (main thread).</summary>
        public ContentArchive? Publish()
        {
            if (_zip is null || _index is null) return null;
            var archive = new ContentArchive(_name, _zip, _index, _limits) { _registry = Registry };
            archive._registry.Add(archive);
            return archive;
        }
    }
}
