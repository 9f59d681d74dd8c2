/*
 * Resolves an asset name to a ZIP entry that fits the requested type. The constructor sorts the
 * entries once and fills three case-sensitive maps, which stay unchanged afterwards. Find tries
 * full path, file name and stem in that order, asking AssetKinds whether each candidate fits.
 */
using System.IO.Compression;

namespace Orrin.Engine.Content;

/// <summary>The name lookup of one archive: exact path, file name, file name without extension.</summary>
internal sealed class ArchiveIndex
{
    private readonly Dictionary<string, ZipArchiveEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ZipArchiveEntry>> _byFileName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ZipArchiveEntry>> _byStem = new(StringComparer.Ordinal);

    public ArchiveIndex(ZipArchive zip)
    {
        // Sorting first puts each short-name list in ordinal path order, so First settles shared
        // names the same way whatever the archive's own order.
        var entries = zip.Entries
            .Where(e => e.Name.Length > 0) // folder entries end in "/"
            .OrderBy(e => e.FullName, StringComparer.Ordinal)
            .ToList();
        foreach (var e in entries)
        {
            // A repeated path keeps its first entry here, though the later one still joins the
            // short-name lists.
            _byPath.TryAdd(e.FullName, e);
            Add(_byFileName, e.Name, e);
            Add(_byStem, Stem(e.Name), e);
        }
        Paths = entries.Select(e => e.FullName).Distinct(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> Paths { get; }

    /// <summary>A file name without its last extension.</summary>
    public static string Stem(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        // Above 0, not -1, so ".png" keeps its whole name instead of an empty stem;
        // "Login.lua.txt" gives "Login.lua".
        return dot > 0 ? fileName[..dot] : fileName;
    }

    public ZipArchiveEntry? Find(string name, Type requested)
    {
        // An exact path of the wrong kind does not end the search; the short names are still
        // tried.
        if (_byPath.TryGetValue(name, out var exact) && AssetKinds.Yields(AssetKinds.FromName(exact.Name), requested)) return exact;
        return First(_byFileName, name, requested) ?? First(_byStem, name, requested);
    }

    private static ZipArchiveEntry? First(Dictionary<string, List<ZipArchiveEntry>> map, string key, Type requested)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        foreach (var e in list)
            if (AssetKinds.Yields(AssetKinds.FromName(e.Name), requested)) return e;
        return null;
    }

    private static void Add(Dictionary<string, List<ZipArchiveEntry>> map, string key, ZipArchiveEntry e)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<ZipArchiveEntry>(1);
        list.Add(e);
    }
}
