using System.Security.Cryptography;
using System.Text.Json;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The bytes of a download kept from an earlier attempt ("&lt;path&gt;.download") and, beside it, the
/// record they belong to (md5, length) with the server's validator for them (ETag or
/// Last-Modified). A partial is resumed only for the same record and under its validator; it is
/// never longer than the record's length. A complete one that still matches its md5 is taken as is.
/// </summary>
public sealed class PartialDownload
{
    public const string Suffix = ".download";
    public const string RecordSuffix = ".resume";

    public string? Md5 { get; set; }
    public long Length { get; set; }
    public string? Validator { get; set; }

    public static string TempPath(string path) => path + Suffix;

    private static string RecordPath(string temp) => temp + RecordSuffix;

    /// <summary>What an attempt can start from: nothing, the held bytes to resume after, or a
    /// complete file that already matches the record.</summary>
    public static (long Held, string? Validator, bool Complete) Examine(string temp, BundleInfo info)
    {
        var record = Read(temp);
        long held = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        bool sameRecord = record is not null && record.Length == info.Length && string.Equals(record.Md5, info.Md5, StringComparison.OrdinalIgnoreCase);
        if (held == 0 || !sameRecord || info.Length < 0 || held > info.Length)
        {
            Discard(temp);
            return (0, null, false);
        }
        if (held == info.Length)
        {
            if (info.Md5 is not null && string.Equals(Md5Of(temp), info.Md5, StringComparison.OrdinalIgnoreCase)) return (held, record!.Validator, true);
            Discard(temp);
            return (0, null, false);
        }
        if (string.IsNullOrEmpty(record!.Validator))
        {
            Discard(temp);
            return (0, null, false);
        }
        return (held, record.Validator, false);
    }

    /// <summary>Notes which record (and validator) the bytes in <paramref name="temp"/> belong to.</summary>
    public static void Remember(string temp, BundleInfo info, string? validator)
    {
        try
        {
            File.WriteAllText(RecordPath(temp), JsonSerializer.Serialize(new PartialDownload { Md5 = info.Md5, Length = info.Length, Validator = validator }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log("The partial download cannot be noted, it will start again next time: " + ex.Message);
        }
    }

    public static void Forget(string temp) => Quietly(() => File.Delete(RecordPath(temp)));

    public static void Discard(string temp)
    {
        Quietly(() => File.Delete(temp));
        Forget(temp);
    }

    /// <summary>The validator a server gave for a response: a strong ETag, else Last-Modified.</summary>
    public static string? ValidatorOf(Orrin.Engine.Web.WebRequest r)
    {
        var etag = r.GetResponseHeader("ETag");
        if (!string.IsNullOrEmpty(etag) && !etag.StartsWith("W/", StringComparison.Ordinal)) return etag;
        var modified = r.GetResponseHeader("Last-Modified");
        return string.IsNullOrEmpty(modified) ? null : modified;
    }

    /// <summary>Removes every partial and its record below <paramref name="root"/>.</summary>
    public static void DiscardAll(string root)
    {
        if (!Directory.Exists(root)) return;
        try
        {
            foreach (var f in Directory.GetFiles(root, "*" + Suffix, SearchOption.AllDirectories)) Discard(f);
            foreach (var f in Directory.GetFiles(root, "*" + Suffix + RecordSuffix, SearchOption.AllDirectories)) Quietly(() => File.Delete(f));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static PartialDownload? Read(string temp)
    {
        try
        {
            string path = RecordPath(temp);
            return File.Exists(path) ? JsonSerializer.Deserialize<PartialDownload>(File.ReadAllText(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    private static string Md5Of(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    private static void Quietly(Action a)
    {
        try { a(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
