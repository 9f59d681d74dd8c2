namespace Orrin;

/// <summary>
/// Guards the names a manifest brings in: a stored name must stay inside its content folder.
/// Absolute names, "..", empty segments, backslashes and anything that resolves outside the folder
/// are refused.
/// </summary>
public static class ContentNames
{
    /// <summary>Whether <paramref name="storedName"/> is a plain relative name that stays below <paramref name="root"/>.</summary>
    public static bool IsSafe(string? storedName, string root)
    {
        if (!IsPlainRelative(storedName)) return false;
        string full = Path.GetFullPath(Path.Combine(root, storedName));
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>A relative name of plain segments: not rooted, no "..", ".", empty segments, backslashes or ':'.</summary>
    public static bool IsPlainRelative([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>Whether a record's stored name stays inside both content folders; logs an error record when not.</summary>
    public static bool CheckRecord(MD5Message record, string storedName)
    {
        if (IsSafe(storedName, ContentFolders.Persistent) && IsSafe(storedName, ContentFolders.Packaged)) return true;
        UpdateLog.Error("Manifest record refused, its name leaves the content folder: " + record);
        return false;
    }
}
