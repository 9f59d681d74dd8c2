using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orrin;

/// <summary>The content manifest ("Bundle.txt"): the version of the content set and one record per file.</summary>
public sealed class FileMD5
{
    public string? version;
    /// <summary>Carried along; the client does not read it.</summary>
    public string? length;
    public List<MD5Message> files = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The first record whose file is exactly <paramref name="curFile"/>, or none.</summary>
    public MD5Message? GetMD5Message(string curFile)
    {
        foreach (var m in files)
            if (string.Equals(m.file, curFile, StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>Reads a manifest; none when the text is empty or not a manifest.</summary>
    public static FileMD5? Parse(string? text) => TryParse(text, out var m, out _) ? m : null;

    public static bool TryParse(string? text, out FileMD5? manifest, out string error)
    {
        manifest = null;
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "the manifest is empty";
            return false;
        }
        if (text[0] == '\uFEFF') text = text[1..];
        try
        {
            manifest = JsonSerializer.Deserialize<FileMD5>(text, Options);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        if (manifest is null)
        {
            error = "the manifest is not a JSON object";
            return false;
        }
        manifest.files ??= new List<MD5Message>();
        manifest.files.RemoveAll(static f => f is null);
        return true;
    }

    /// <summary>The manifest as JSON text, members in their documented order.</summary>
    public string ToJson(bool indented = true) =>
        JsonSerializer.Serialize(this, new JsonSerializerOptions(Options) { WriteIndented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
