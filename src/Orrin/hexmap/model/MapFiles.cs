namespace Orrin;

/// <summary>
/// Where maps live: a map named N is the file N + ".map" in the per-user data folder. Map names
/// come from the player, so a name that would reach outside that folder is refused here, the one
/// place map paths are made.
/// </summary>
public static class MapFiles
{
    public const string Extension = ".map";

    private static readonly char[] ExtraInvalidChars = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };

    public static string Folder => Settings.Current.DataDir;

    /// <summary>The file of the map <paramref name="name"/>; an <see cref="ArgumentException"/> for a name that is no plain file name.</summary>
    public static string PathFor(string name)
    {
        if (!IsValidName(name, out string? problem)) throw new ArgumentException(problem, nameof(name));
        string folder = Path.GetFullPath(Folder);
        string path = Path.GetFullPath(Path.Combine(folder, name + Extension));
        if (!string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException($"The map name \"{name}\" does not name a file in the map folder.", nameof(name));
        return path;
    }

    /// <summary>The names of the maps in the folder, in the order of their full paths (the platform's default string order).</summary>
    public static List<string> ListNames()
    {
        var names = new List<string>();
        string folder = Folder;
        if (!Directory.Exists(folder)) return names;
        string[] paths = Directory.GetFiles(folder, "*" + Extension);
        Array.Sort(paths);
        foreach (string path in paths)
            if (path.EndsWith(Extension, StringComparison.Ordinal)) names.Add(NameOf(path));
        return names;
    }

    public static bool Exists(string name) => File.Exists(PathFor(name));

    /// <summary>Writes the grid's map under <paramref name="name"/>, replacing an earlier map of that name only once the new file is complete.</summary>
    public static void Save(HexGrid grid, string name)
    {
        ArgumentNullException.ThrowIfNull(grid);
        HexMapFile.Save(grid, PathFor(name));
    }

    /// <summary>
    /// Loads the map <paramref name="name"/> into the grid; false, with the reason logged, when
    /// there is no such map or its format is unknown. A damaged file raises and changes nothing.
    /// </summary>
    public static bool Load(HexGrid grid, string name)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return HexMapFile.Load(grid, PathFor(name));
    }

    /// <summary>Deletes the map <paramref name="name"/>; false when there was none.</summary>
    public static bool Delete(string name)
    {
        string path = PathFor(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>The map name of a map file path: its file name without folder and extension.</summary>
    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    public static bool IsValidName(string? name, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(name)) problem = "A map needs a name.";
        else if (name is "." or "..") problem = $"\"{name}\" is not a map name.";
        else if (name.IndexOfAny(ExtraInvalidChars) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || HasControlChar(name))
            problem = $"The map name \"{name}\" contains a character that file names cannot hold (folder separators, : * ? \" < > | or control characters).";
        else if (Path.IsPathRooted(name)) problem = $"The map name \"{name}\" is a path, not a name.";
        else if (IsReservedDeviceName(name)) problem = $"\"{name}\" is a name the system keeps for a device; choose another map name.";
        else if (name[^1] is '.' or ' ' || name[0] == ' ') problem = $"The map name \"{name}\" starts or ends with a space or ends with a dot, which some systems drop from file names.";
        return problem is null;
    }

    // Windows opens a device for these names, with or without an extension; refused everywhere so maps move between machines.
    private static readonly string[] ReservedDeviceNames =
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private static bool IsReservedDeviceName(string name)
    {
        int dot = name.IndexOf('.');
        string stem = (dot >= 0 ? name[..dot] : name).TrimEnd(' ');
        foreach (string reserved in ReservedDeviceNames)
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool HasControlChar(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return true;
        return false;
    }
}
