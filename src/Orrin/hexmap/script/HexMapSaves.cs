using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Maps saved and loaded by name for scripts: a name names a file in the data folder's map folder
/// and nothing else (the rule of the save/load dialog). Each call answers none on success, or the
/// reason it failed, which is also logged; a failed save leaves any earlier file as it was.
/// </summary>
public static class HexMapSaves
{
    public static string? Save(HexGrid grid, string name)
    {
        if (PathOf(name, out string? problem) is not { } path) return Refused("saved", problem!);
        try
        {
            HexMapFile.Save(grid, path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refused("saved", ex.Message);
        }
    }

    public static string? Load(HexGrid grid, string name)
    {
        if (PathOf(name, out string? problem) is not { } path) return Refused("loaded", problem!);
        if (!File.Exists(path)) return Refused("loaded", $"there is no map named \"{name}\".");
        try
        {
            return HexMapFile.Load(grid, path) ? null : Refused("loaded", $"the file of \"{name}\" is of an unknown format or size.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or MapFileException)
        {
            return Refused("loaded", ex.Message);
        }
    }

    public static bool Exists(string name) => PathOf(name, out _) is { } path && File.Exists(path);

    /// <summary>The saved maps' names, sorted.</summary>
    public static List<string> Names()
    {
        var names = new List<string>();
        if (!Directory.Exists(MapFiles.Folder)) return names;
        foreach (string path in Directory.GetFiles(MapFiles.Folder, "*" + MapFiles.Extension)) names.Add(MapFiles.NameOf(path));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static string? PathOf(string? name, out string? problem)
    {
        if (!MapFiles.IsValidName(name, out problem)) return null;
        try
        {
            return MapFiles.PathFor(name!);
        }
        catch (ArgumentException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static string Refused(string what, string why)
    {
        string text = $"The map could not be {what}: {why}";
        EngineLog.Error(text);
        return text;
    }
}
