using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orrin;

/// <summary>One file record of the manifest. Every value is JSON text, numbers included.</summary>
public sealed class MD5Message
{
    /// <summary>Logical name: a path relative to the content root, "/" separators, no "_".</summary>
    public string? file;
    /// <summary>Content hash that becomes part of the stored name; may be empty.</summary>
    public string? hash;
    /// <summary>Checksum: MD5 of the file's bytes as 32 lower-case hex digits.</summary>
    public string? md5;
    /// <summary>Size in bytes as decimal text.</summary>
    public string? fileLength;
    /// <summary>SHA-256 of the file's bytes as 64 lower-case hex digits. An addition the older
    /// clients skip as an unknown member; required of every record of a signed manifest. Left out
    /// of the text when absent, so a manifest without it is written as it was read.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? sha256;

    public override string ToString() => string.Format("name: {0} len: {1} md5: {2} hash: {3}", file, fileLength, md5, hash);
}
