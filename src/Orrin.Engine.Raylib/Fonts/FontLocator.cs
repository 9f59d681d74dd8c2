namespace Orrin.Engine.Raylib;

/// <summary>
/// Finds a Latin and a CJK font file. Folders are searched in order: the caller's, then
/// <c>ORRIN_FONT_DIR</c> (one or more folders, separated like PATH), then "fonts" beside the
/// executable, then the usual system folders. In each folder the preferred file names come first.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ORRIN_FONT_DIR";

    // Collections (.ttc) are not listed: raylib does not load them.
    public static readonly string[] LatinFileNames = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "arial.ttf", "Arial.ttf" };
    public static readonly string[] CjkFileNames = { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansSC-Regular.ttf", "NotoSansCJKsc-Regular.otf", "simhei.ttf", "SimHei.ttf" };

    public static readonly string[] SystemDirectories =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/share/fonts/google-droid-sans-fonts",
        "/usr/share/fonts/google-droid",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
        "C:\\Windows\\Fonts",
        "/Library/Fonts",
        "/System/Library/Fonts/Supplemental",
    };

    public static FontFiles Find(IEnumerable<string>? extraDirectories = null) =>
        Find(extraDirectories, Environment.GetEnvironmentVariable(EnvironmentVariable));

    public static FontFiles Find(IEnumerable<string>? extraDirectories, string? environmentValue)
    {
        var dirs = new List<string>();
        if (extraDirectories is not null) dirs.AddRange(extraDirectories.Where(d => !string.IsNullOrWhiteSpace(d)));
        if (!string.IsNullOrWhiteSpace(environmentValue))
            dirs.AddRange(environmentValue.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        dirs.Add(Path.Combine(AppContext.BaseDirectory, "fonts"));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
        dirs.AddRange(SystemDirectories);
        return new FontFiles(FirstMatch(dirs, LatinFileNames), FirstMatch(dirs, CjkFileNames), dirs);
    }

    private static string? FirstMatch(List<string> dirs, string[] names)
    {
        foreach (var dir in dirs)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var name in names)
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}
