namespace Orrin;

/// <summary>
/// Whether the local manifest may be trusted once content public keys are set. It may when it is the
/// packaged manifest (it ships inside the client, with the keys), or when the signature kept beside it
/// ("Bundle.txt.sig", saved with every verified manifest) is accepted by one of the keys. Anything
/// else, such as content a server installed while no keys were set, counts as missing: the update
/// then checks every file against the server, and the start-up opens none of its archives.
/// </summary>
public static class LocalManifestTrust
{
    /// <summary>The loading screen's text when the installed content is not opened for want of trust.</summary>
    public const string NotOpenedTip = "The installed content could not be verified. Connect to the network and start the game again.";

    /// <summary>The signature kept beside a manifest.</summary>
    public static string SignaturePath(string manifestPath) => manifestPath + ContentSignature.Suffix;

    /// <summary>Why the local manifest at <paramref name="manifestPath"/> cannot be trusted under the
    /// current keys; null when it can, or when no keys are set.</summary>
    /// <param name="packaged">The packaged manifest's bytes, when known.</param>
    public static string? Refusal(string manifestPath, byte[]? packaged)
    {
        var keys = Settings.Current.ContentPublicKeys;
        if (keys.Count == 0) return null;
        byte[]? local = ReadBounded(manifestPath, Settings.Current.ManifestMaxBytes);
        if (local is null) return "it cannot be read within the manifest size limit";
        if (packaged is not null && local.AsSpan().SequenceEqual(packaged)) return null;
        byte[]? signature = ReadBounded(SignaturePath(manifestPath), ContentSignature.MaxFileBytes);
        if (signature is null) return $"no signature is kept beside it ({ContentSignature.FileName}), so it was installed while no content public keys were set";
        return ContentSignature.Check(local, signature, keys);
    }

    /// <summary>The packaged manifest's bytes read from its folder, or none when it cannot be read
    /// there (it is then simply not a reason to trust the local one).</summary>
    public static byte[]? PackagedManifest() =>
        ReadBounded(PathTool.Combine(ContentFolders.Packaged, Const.BUNDLE_NAME), Settings.Current.ManifestMaxBytes);

    /// <summary>The line that says the local manifest counts as missing, and why.</summary>
    public static string Describe(FileMD5? local, string refusal) =>
        $"The local manifest{(local?.version is { } v ? " (version " + v + ")" : "")} is not trusted with the content public keys set: {refusal}. It counts as missing: every file is checked against the server, and the installed files stay until verified ones replace them";

    private static byte[]? ReadBounded(string path, int maxBytes)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > maxBytes) return null;
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
