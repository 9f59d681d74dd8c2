using System.Security.Cryptography;
using System.Text;

namespace Orrin;

/// <summary>
/// The signature published beside the manifest ("Bundle.txt.sig"): one line of base64, the ECDSA
/// P-256 signature (IEEE P1363 form: r then s, 64 bytes) over the SHA-256 of the manifest's exact
/// bytes. A public key is written as base64 of its SubjectPublicKeyInfo (DER). The archive password
/// ships with every client and the md5s guard against accidents only; this is what shows that a
/// manifest (and, through its sha256 fields, every file) comes from whoever holds the private key.
/// </summary>
public static class ContentSignature
{
    public const string Suffix = ".sig";

    /// <summary>Accepted keys at once: the current one and, during a rotation, the next.</summary>
    public const int MaxKeys = 2;

    /// <summary>A signature file is one short line; anything longer is not one.</summary>
    public const int MaxFileBytes = 1024;

    public const int SignatureBytes = 64;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    public static string FileName => Const.BUNDLE_NAME + Suffix;

    /// <summary>The entries of a key list: separated by commas or white space.</summary>
    public static string[] SplitKeys(string list) =>
        list.Split(new[] { ',', ' ', '\t', '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A public key from its base64 text.</summary>
    /// <exception cref="FormatException">Not base64 of a P-256 SubjectPublicKeyInfo.</exception>
    public static ECDsa ImportPublicKey(string base64)
    {
        byte[] der;
        try { der = Convert.FromBase64String(base64); }
        catch (FormatException) { throw new FormatException($"\"{Abbreviate(base64)}\" is not base64."); }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length) throw new CryptographicException("trailing bytes");
            if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid) throw new CryptographicException("not a P-256 key");
            return key;
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException($"\"{Abbreviate(base64)}\" is not an ECDSA P-256 public key ({ex.Message}).");
        }
    }

    /// <summary>Why a key list cannot be used, or null when it can (an empty list turns checking off).
    /// A list with text but no key in it ("," from "$OLD,$NEW" with both unset) is refused: taking it
    /// as empty would turn checking off unasked.</summary>
    public static string? CheckKeyList(string list)
    {
        var entries = SplitKeys(list);
        if (entries.Length == 0 && list.Length > 0)
            return $"Setting --content-public-keys is set but names no key (\"{Abbreviate(list)}\"); give one key, or two while rotating, or leave it empty to take unsigned content.";
        if (entries.Length > MaxKeys)
            return $"Setting --content-public-keys lists {entries.Length} keys; give one, or two while rotating.";
        foreach (var entry in entries)
        {
            try { ImportPublicKey(entry).Dispose(); }
            catch (FormatException ex) { return "Setting --content-public-keys: " + ex.Message; }
        }
        return null;
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The text of the signature file for <paramref name="manifest"/>.</summary>
    public static string Sign(byte[] manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>Why <paramref name="signatureFile"/> does not sign <paramref name="manifest"/> under
    /// any of the keys, or null when one of them accepts it.</summary>
    public static string? Check(byte[] manifest, byte[] signatureFile, IReadOnlyList<string> publicKeys)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException) { signature = Array.Empty<byte>(); }
        if (signature.Length != SignatureBytes)
            return $"the manifest's signature ({FileName}) is not base64 of a {SignatureBytes}-byte signature";
        foreach (var text in publicKeys)
        {
            using var key = ImportPublicKey(text);
            if (key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return null;
        }
        return $"the manifest's signature ({FileName}) does not match {(publicKeys.Count == 1 ? "the accepted public key" : $"any of the {publicKeys.Count} accepted public keys")}";
    }

    /// <summary>Lower-case hex SHA-256 of a file's bytes, as the manifest's sha256 field holds it.</summary>
    public static string Sha256OfFile(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    /// <summary>Whether <paramref name="value"/> has the form of a sha256 field: 64 lower-case hex digits.</summary>
    public static bool IsSha256Text(string? value) =>
        value is { Length: 64 } && value.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static string Abbreviate(string s) => s.Length <= 24 ? s : s[..20] + "...";
}
