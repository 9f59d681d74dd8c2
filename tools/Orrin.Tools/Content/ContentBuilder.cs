/*
 * Packs source folders into archives plus a manifest, and replaces the output folder only once all
 * of it is ready. Build checks names, paths, version and key first, then reads the previous
 * manifest, writes each archive into a staging folder beside the output, compares the new list
 * with the old one to choose the version, writes and optionally signs the manifest, and swaps the
 * folders. The previous output must stay untouched until that swap, because BuildArchive may still
 * read earlier enciphered files from it. A failure before the swap leaves the old output as it
 * was.
 */
using System.Security.Cryptography;
using System.Text;

namespace Orrin.DevTools.Content;

/// <summary>
/// Builds a content folder: each source sub-folder becomes one deterministic ZIP archive; the
/// archives named in <see cref="Const.ENCODE_ASSETBUNBLES"/> are enciphered; every file is stored
/// under the stored-name rule (a content hash in the name, except for the enciphered archives and
/// "loading", which must be found under their bare names); "Bundle.txt" lists them all.
/// An enciphered archive's vector comes from its content, so the same content gives the same file in
/// any output folder; one already in the output whose plain content is unchanged is kept as it is.
/// Either way its md5 (and the version) only change when its content does.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// Used when the output has no manifest and no version was given; asking for a bump does not
    /// change it.
    /// </summary>
    public const string FirstVersion = "1.0.0";

    /// <summary>Archives stored without a hash in their names.</summary>
    public static bool KeepsBareName(string name) => Array.IndexOf(Const.ENCODE_ASSETBUNBLES, name) >= 0 || name == LoadingUI.BackgroundArchive;

    /// <exception cref="InvalidOperationException">The source or options are not usable; nothing was written.</exception>
    public static ContentBuildResult Build(ContentBuildOptions o)
    {
        string source = Path.GetFullPath(o.SourceDir);
        // The trailing separator must go, because the staging and old folder names are made by
        // appending to this path: "out/" would put staging inside the output instead of beside it.
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(o.OutputDir));
        if (!Directory.Exists(source)) throw new InvalidOperationException($"Source folder \"{source}\" does not exist.");
        if (File.Exists(output)) throw new InvalidOperationException($"Output \"{output}\" is a file, not a folder.");
        // Both directions matter. An output inside the source could be packed as an archive on the
        // next build, and a source inside the output would be moved away and deleted with the old
        // folder in Swap.
        if (IsSameOrInside(output, source) || IsSameOrInside(source, output))
            throw new InvalidOperationException("The output folder must not be the source folder, inside it, or contain it.");
        if (o.Version is not null) CheckVersion(o.Version);
        // Loaded before anything is written, so an unusable key stops the build early; the key is
        // disposed when Build ends.
        using var signingKey = o.SigningKeyPath is null ? null : Keys.SigningKeyFile.LoadForBuild(o.SigningKeyPath, source, output, o.Log);

        // Ordinal order does not depend on the machine's culture or on the file system's listing
        // order. SameFiles compares manifests position by position, so another order would look
        // like changed content.
        var archives = Directory.GetDirectories(source).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (archives.Count == 0) throw new InvalidOperationException($"Source folder \"{source}\" has no archive sub-folders.");
        foreach (var name in archives) CheckArchiveName(name!);
        if (archives.Contains(Const.AB_TYPE_LUA)) CheckScriptNames(Path.Combine(source, Const.AB_TYPE_LUA));
        foreach (var loose in Directory.GetFiles(source).Where(f => !Path.GetFileName(f).StartsWith('.')))
            o.Log.WriteLine($"  note: {Path.GetFileName(loose)} lies outside any archive folder and is ignored");

        var previous = ReadPrevious(output);
        // A sibling of the output, such as "out.building-1a2b3c4d", so Swap can rename it into
        // place instead of copying. The random part keeps it apart from leftovers of other builds.
        string staging = output + ".building-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(staging);
        try
        {
            var built = new List<BuiltArchive>();
            var manifest = new FileMD5 { files = new List<MD5Message>() };
            foreach (var name in archives)
            {
                var archive = BuildArchive(name!, Path.Combine(source, name!), output, staging, previous);
                built.Add(archive);
                manifest.files.Add(new MD5Message
                {
                    file = archive.Name,
                    hash = KeepsBareName(archive.Name) ? "" : HashOf(archive.Md5),
                    md5 = archive.Md5,
                    fileLength = archive.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    sha256 = archive.Sha256,
                });
                o.Log.WriteLine($"  {archive.Name,-12} {archive.EntryCount,4} entries -> {archive.StoredName} ({FormatSize(archive.Length)}{(archive.Enciphered ? ", enciphered" : "")}{(archive.Reused ? ", unchanged" : "")})");
            }
            // Must wait until every archive is in the manifest, since the version depends on
            // whether any of them changed.
            bool changed = previous is null || !SameFiles(previous, manifest);
            manifest.version = ChooseVersion(o, previous, changed);
            manifest.length = manifest.files.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Written without a byte order mark. SignManifest reads this file back, so it has to
            // be written first and left alone afterwards.
            File.WriteAllText(Path.Combine(staging, Const.BUNDLE_NAME), manifest.ToJson(), new UTF8Encoding(false));
            o.Log.WriteLine($"  {Const.BUNDLE_NAME} version {manifest.version}{(changed ? "" : " (content unchanged)")}");
            if (signingKey is not null) SignManifest(staging, signingKey, o.Log);
            Swap(staging, output);
            return new ContentBuildResult(manifest, built, changed);
        }
        catch
        {
            // Deletion errors are swallowed in TryDeleteDir, so the exception rethrown here is the
            // one that stopped the build.
            TryDeleteDir(staging);
            throw;
        }
    }

    /// <summary>The short content hash that goes into a stored name.</summary>
    public static string HashOf(string md5) => md5[..8];

    /// <summary>
    /// Packs one folder, enciphers it if its name calls for that, and writes the result to staging.
    /// The file is written even when reused, because staging replaces the whole output and must
    /// hold every archive.
    /// </summary>
    private static BuiltArchive BuildArchive(string name, string folder, string output, string staging, FileMD5? previous)
    {
        // The dot test covers each segment of the path relative to the archive folder, so
        // "ui/.cache/a.png" is left out, while a dot folder somewhere above the source does no
        // harm.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .ToDictionary(f => PathTool.BackSlash(Path.GetRelativePath(folder, f)), f => f, StringComparer.Ordinal);
        byte[] plain = DeterministicZip.Pack(files);
        bool enciphered = Array.IndexOf(Const.ENCODE_ASSETBUNBLES, name) >= 0;
        bool reused = false;
        byte[] stored = plain;
        if (enciphered)
        {
            var earlier = PreviousEnciphered(name, output, previous);
            // Compares plain bytes, not enciphered ones, so an earlier file made with a different
            // vector is still kept when its content is the same. If Decrypt gives null or any byte
            // differs, the archive is enciphered anew.
            if (earlier is not null && AssetBundleEncryption.Decrypt(earlier) is { } earlierPlain && earlierPlain.AsSpan().SequenceEqual(plain))
            {
                stored = earlier;
                reused = true;
            }
            else
            {
                stored = AssetBundleEncryption.Encrypt(plain, AssetBundleEncryption.ContentVector(plain));
            }
        }
        // Taken over the bytes as stored, after enciphering, as are the length and SHA-256 below.
        // The stored name needs this hash, so it cannot be built earlier.
        string md5 = Convert.ToHexStringLower(MD5.HashData(stored));
        // For a plain archive this flag only feeds the log and the result; packing the same
        // content already gave the same bytes.
        if (!enciphered && previous?.GetMD5Message(name) is { } rec && rec.md5 == md5) reused = true;
        string storedName = PathTool.HashFileName(name, KeepsBareName(name) ? "" : HashOf(md5));
        File.WriteAllBytes(Path.Combine(staging, storedName), stored);
        return new BuiltArchive(name, storedName, files.Count, stored.Length, md5, enciphered, reused, Convert.ToHexStringLower(SHA256.HashData(stored)));
    }

    /// <summary>Writes "Bundle.txt.sig" over the manifest's exact bytes as written.</summary>
    private static void SignManifest(string staging, System.Security.Cryptography.ECDsa key, TextWriter log)
    {
        byte[] manifest = File.ReadAllBytes(Path.Combine(staging, Const.BUNDLE_NAME));
        File.WriteAllText(Path.Combine(staging, ContentSignature.FileName), ContentSignature.Sign(manifest, key), new UTF8Encoding(false));
        log.WriteLine($"  {ContentSignature.FileName} signed by {ContentSignature.ExportPublicKey(key)}");
    }

    /// <summary>
    /// Returns the earlier enciphered file only if the previous manifest lists it. Enciphered
    /// archives keep their bare names, so the path needs no hash. Null makes BuildArchive encipher
    /// afresh.
    /// </summary>
    private static byte[]? PreviousEnciphered(string name, string output, FileMD5? previous)
    {
        if (previous?.GetMD5Message(name) is null) return null;
        string path = Path.Combine(output, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Null means there is no earlier manifest, which Build treats as a first build with everything
    /// changed.
    /// </summary>
    private static FileMD5? ReadPrevious(string output)
    {
        string path = Path.Combine(output, Const.BUNDLE_NAME);
        return File.Exists(path) ? FileMD5.Parse(File.ReadAllText(path)) : null;
    }

    /// <summary>
    /// Leaves sha256 out of the comparison, so a previous manifest without that field does not by
    /// itself count as a change. Zip stops at the shorter list, hence the count check first.
    /// </summary>
    private static bool SameFiles(FileMD5 a, FileMD5 b) =>
        a.files.Count == b.files.Count && a.files.Zip(b.files).All(p =>
            p.First.file == p.Second.file && p.First.hash == p.Second.hash && p.First.md5 == p.Second.md5 && p.First.fileLength == p.Second.fileLength);

    /// <summary>
    /// An explicit version wins, then the first version, then the previous one, bumped or kept.
    /// From 1.2.3, changed content or Bump gives 1.2.4; otherwise 1.2.3 stays.
    /// </summary>
    private static string ChooseVersion(ContentBuildOptions o, FileMD5? previous, bool changed)
    {
        if (o.Version is not null)
        {
            // Only warns, and only when content changed and the previous version can be read; the
            // given version is used either way.
            if (previous?.version is { } pv && StringTool.SplitVersion(pv) is not null && !StringTool.CompareVersion(o.Version, pv) && changed)
                o.Log.WriteLine($"  warning: version {o.Version} is not newer than {pv}; clients will not fetch the changed content");
            return o.Version;
        }
        if (previous is null) return FirstVersion;
        string bumped;
        // The bump is worked out even when it may not be needed, so a previous version that cannot
        // be bumped stops the build with unchanged content too, unless a version is given.
        try { bumped = StringTool.UpgradeVersion(previous.version); }
        catch (FormatException) { bumped = ""; }
        if (bumped.Length == 0) throw new InvalidOperationException($"The previous version \"{previous.version}\" cannot be bumped; give one with --version.");
        return changed || o.Bump ? bumped : previous.version!;
    }

    private static void CheckVersion(string version)
    {
        bool ok;
        // SplitVersion can report bad text by returning null or by throwing FormatException; both
        // end as the same error. Negative parts are refused too.
        try { ok = StringTool.SplitVersion(version) is { } v && v.versionB >= 0 && v.versionM >= 0 && v.versionS >= 0; }
        catch (FormatException) { ok = false; }
        if (!ok) throw new InvalidOperationException($"Version \"{version}\" is not three whole numbers joined by \".\".");
    }

    /// <summary>The loader finds a script by its file name, so two scripts with one file name would
    /// answer to the same module name and one of them would never load.</summary>
    private static void CheckScriptNames(string luaFolder)
    {
        // Separators are made "/" before the split, so the dot test sees the same segments on each
        // platform. Scripts under dot folders are skipped, as they are when packing.
        var paths = Directory.GetFiles(luaFolder, "*" + ScriptModuleNames.Extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(luaFolder, f).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(s => s.StartsWith('.')));
        // Only the first clash is reported, so renaming one script may bring up another.
        var clash = ScriptModuleNames.Ambiguous(paths).FirstOrDefault();
        if (clash is not null)
            throw new InvalidOperationException(
                $"Scripts lua/{string.Join(" and lua/", clash)} would answer to the same module name ({ScriptModuleNames.ChunkNameOf(ScriptModuleNames.FileName(clash[0]))}): " +
                "the loader finds a script by its file name alone. Rename one of them.");
    }

    /// <summary>Logical names never contain "_" (the stored name adds one) and stay plain.</summary>
    private static void CheckArchiveName(string name)
    {
        // The underscore sets the hash apart in a stored name, and CachePolicy.For takes any name
        // containing one as unchanging. A bare name with an underscore would be cached for good.
        if (name.Contains('_')) throw new InvalidOperationException($"Archive folder \"{name}\": names must not contain \"_\".");
        // "Bundle.txt" would pass the character test, so it is refused by name: such an archive
        // would clash with the manifest.
        if (name == Const.BUNDLE_NAME || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.'))
            throw new InvalidOperationException($"Archive folder \"{name}\": use letters, digits, \"-\" and \".\" only.");
    }

    /// <summary>Puts the finished folder in place of the old one; the old one is removed last.</summary>
    private static void Swap(string staging, string output)
    {
        var parent = Path.GetDirectoryName(output);
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        // With no old output a single move is enough, and there is nothing to restore if it fails.
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }
        // The old folder is set aside under a new name, since Directory.Move does not replace an
        // existing folder.
        string old = output + ".old-" + Guid.NewGuid().ToString("N")[..8];
        Directory.Move(output, old);
        try
        {
            Directory.Move(staging, output);
        }
        catch
        {
            // Puts the old output back before the error goes on to Build, which then removes
            // staging.
            Directory.Move(old, output);
            throw;
        }
        // The new output is already in place, so failing to delete the old folder does not fail
        // the build.
        TryDeleteDir(old);
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(folder);
        // The separator is added before the prefix test so that "/work/content2" does not count as
        // inside "/work/content".
        return path == f || path.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void TryDeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The arms are tried in order, so the second one starts at 1024: 1023 gives "1023 B", and 1536
    /// is shown as one and a half KiB.
    /// </summary>
    internal static string FormatSize(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.0} KiB",
        _ => $"{bytes / 1048576.0:0.0} MiB",
    };
}
