using System.Security.Cryptography;
using System.Text;

namespace Orrin.DevTools.Keys;

/// <summary>
/// The private key that signs content: an ECDSA P-256 key in an unencrypted PKCS#8 PEM file that only
/// its owner can read. It lives outside the content and outside any repository; the tool refuses a
/// key file found inside the folders it builds from or into, or inside a git working tree.
/// </summary>
public static class SigningKeyFile
{
    /// <summary>Writes a new key pair: the private key owner-only, the public key as the one line of
    /// base64 the client's --content-public-keys setting takes. Neither file may exist yet.</summary>
    /// <returns>The public key's base64 text.</returns>
    public static string Create(string privatePath, string publicPath)
    {
        string priv = Path.GetFullPath(privatePath);
        string pub = Path.GetFullPath(publicPath);
        if (priv == pub) throw new InvalidOperationException("The private and the public key need two different files.");
        RefuseInsideRepository(priv);
        foreach (var p in new[] { priv, pub })
        {
            if (File.Exists(p) || Directory.Exists(p)) throw new InvalidOperationException($"\"{p}\" exists already; a key file is never overwritten.");
            var dir = Path.GetDirectoryName(p);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new InvalidOperationException($"Folder \"{dir}\" does not exist.");
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicText = ContentSignature.ExportPublicKey(key);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Created with owner-only rights, so there is no moment at which others could read it.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(priv, options), new UTF8Encoding(false)))
            w.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(pub, publicText + "\n", new UTF8Encoding(false));
        return publicText;
    }

    /// <summary>Loads the key that signs a build from <paramref name="source"/> into <paramref name="output"/>.</summary>
    /// <exception cref="InvalidOperationException">The file is misplaced, missing or not a P-256 private key.</exception>
    public static ECDsa LoadForBuild(string path, string source, string output, TextWriter log)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new InvalidOperationException($"Signing key \"{full}\" does not exist.");
        foreach (var candidate in new[] { full, RealPath(full) })
        {
            foreach (var folder in new[] { source, output, RealPath(source), RealPath(output) })
                if (IsSameOrInside(candidate, folder))
                    throw new InvalidOperationException($"Signing key \"{full}\" lies inside the content folder \"{folder}\"; keep the private key outside the content.");
            RefuseInsideRepository(candidate);
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            log.WriteLine($"  warning: signing key \"{full}\" is readable by others; chmod 600 it");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(full));
            if (key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not on the P-256 curve");
            // A public-key PEM imports too, but cannot sign.
            key.ExportParameters(true);
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidOperationException($"Signing key \"{full}\" is not an ECDSA P-256 private key in PEM form ({ex.Message}).");
        }
    }

    /// <summary>Refuses a path inside a git working tree: a key there is one commit away from the repository.</summary>
    private static void RefuseInsideRepository(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            string git = Path.Combine(dir, ".git");
            if (Directory.Exists(git) || File.Exists(git))
                throw new InvalidOperationException($"Key file \"{path}\" lies inside the git working tree \"{dir}\"; keep private keys outside any repository.");
        }
    }

    private static string RealPath(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return info.ResolveLinkTarget(true)?.FullName ?? path;
            var dirInfo = new DirectoryInfo(path);
            if (dirInfo.Exists && dirInfo.LinkTarget is not null) return dirInfo.ResolveLinkTarget(true)?.FullName ?? path;
        }
        catch (IOException) { }
        return path;
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return path == f || path.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
