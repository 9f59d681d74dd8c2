namespace Orrin;

/// <summary>One file to download: where it is written and where it comes from, with the size and
/// checksum its manifest record promises. Entries are equal when their URLs are.</summary>
public readonly struct BundleInfo : IEquatable<BundleInfo>
{
    public BundleInfo(string path, string url, long length = -1, string? md5 = null, string? sha256 = null)
    {
        Sha256 = sha256;
        Path = path;
        Url = url;
        Length = length;
        Md5 = md5;
    }

    /// <summary>The persistent path the file is written to.</summary>
    public string Path { get; }

    /// <summary>The download URL, without query.</summary>
    public string Url { get; }

    /// <summary>Size in bytes from the record; -1 when unknown.</summary>
    public long Length { get; }

    /// <summary>MD5 from the record (hex); none when unknown.</summary>
    public string? Md5 { get; }

    /// <summary>SHA-256 from the record (hex) when the manifest was signed; none otherwise.</summary>
    public string? Sha256 { get; }

    public bool Equals(BundleInfo other) => string.Equals(Url, other.Url, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is BundleInfo b && Equals(b);
    public override int GetHashCode() => Url?.GetHashCode(StringComparison.Ordinal) ?? 0;
    public static bool operator ==(BundleInfo a, BundleInfo b) => a.Equals(b);
    public static bool operator !=(BundleInfo a, BundleInfo b) => !a.Equals(b);
    public override string ToString() => Url + " -> " + Path;
}
