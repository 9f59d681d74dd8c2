using System.Globalization;

namespace Orrin;

/// <summary>Three-part version rules and the logical name inside a stored file name.</summary>
public static class StringTool
{
    /// <summary>None for absent text or a count of parts other than three.</summary>
    /// <exception cref="FormatException">A part is not a 32-bit decimal number ("1..3", "1.x.3").</exception>
    public static VersionInfo? SplitVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return null;
        var parts = version.Split('.');
        if (parts.Length != 3) return null;
        return new VersionInfo { versionB = ParsePart(parts[0], version), versionM = ParsePart(parts[1], version), versionS = ParsePart(parts[2], version) };
    }

    private static int ParsePart(string part, string version)
    {
        if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"Version \"{version}\" has a part that is not a whole number: \"{part}\".");
    }

    /// <summary>True when the left version is newer, or when either side does not parse.</summary>
    /// <exception cref="FormatException">From <see cref="SplitVersion"/>.</exception>
    public static bool CompareVersion(string? leftVersion, string? rightVersion)
    {
        var left = SplitVersion(leftVersion);
        var right = SplitVersion(rightVersion);
        if (left is not { } l || right is not { } r) return true;
        if (l.versionB != r.versionB) return l.versionB > r.versionB;
        if (l.versionM != r.versionM) return l.versionM > r.versionM;
        return l.versionS > r.versionS;
    }

    /// <summary>The next version, carrying over at <see cref="Const.VERSION_MAX_NUM"/>; "" when it does not parse.</summary>
    /// <exception cref="FormatException">From <see cref="SplitVersion"/>.</exception>
    public static string UpgradeVersion(string? version)
    {
        if (SplitVersion(version) is not { } v) return "";
        int b = v.versionB, m = v.versionM, s = v.versionS;
        if (s + 1 <= Const.VERSION_MAX_NUM) s++;
        else if (m + 1 <= Const.VERSION_MAX_NUM) { m++; s = 0; }
        else { b++; m = 0; s = 0; }
        return string.Create(CultureInfo.InvariantCulture, $"{b}.{m}.{s}");
    }

    /// <summary>The logical name: the text before the first "_".</summary>
    public static string GetBundleName(string bundleName)
    {
        int i = bundleName.IndexOf('_');
        return i < 0 ? bundleName : bundleName[..i];
    }
}
