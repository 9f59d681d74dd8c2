namespace Orrin;

/// <summary>
/// How module names meet script files: the file a module name asks for, the chunk name a file
/// runs under (its path in the archive without ".lua.txt", so errors name the file), and which
/// files would answer to the same module name.
/// </summary>
public static class ScriptModuleNames
{
    public const string Extension = ".lua.txt";

    /// <summary>The file name <c>require</c> looks for ("Logic.Screens.Clicker" → "Clicker.lua.txt").</summary>
    public static string FileNameOf(string moduleName) => LuaMgr.ScriptAssetName(moduleName) + Extension;

    /// <summary>A script's chunk name: its path without the extension ("Logic/Screens/Clicker").</summary>
    public static string ChunkNameOf(string path)
    {
        path = path.Replace('\\', '/');
        return path.EndsWith(Extension, StringComparison.Ordinal) ? path[..^Extension.Length] : path;
    }

    public static string FileName(string path)
    {
        int slash = path.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The script paths among <paramref name="paths"/> that answer to <paramref name="moduleName"/>.</summary>
    public static List<string> Candidates(IEnumerable<string> paths, string moduleName)
    {
        string file = FileNameOf(moduleName);
        return paths.Where(p => FileName(p) == file).ToList();
    }

    /// <summary>Of several candidates, the one whose path spells the module name ("Logic.Hello" →
    /// "Logic/Hello.lua.txt"), else the first in path order (what the archive's own lookup gives).</summary>
    public static string Choose(IReadOnlyList<string> candidates, string moduleName)
    {
        string spelled = moduleName.Replace('.', '/') + Extension;
        foreach (var c in candidates)
            if (c == spelled || c.EndsWith("/" + spelled, StringComparison.Ordinal)) return c;
        return candidates.OrderBy(c => c, StringComparer.Ordinal).First();
    }

    /// <summary>Script files that share a file name, so one module name would answer to several.</summary>
    public static List<IReadOnlyList<string>> Ambiguous(IEnumerable<string> paths) => paths
        .Where(p => p.EndsWith(Extension, StringComparison.Ordinal))
        .GroupBy(FileName, StringComparer.Ordinal)
        .Where(g => g.Count() > 1)
        .Select(g => (IReadOnlyList<string>)g.OrderBy(p => p, StringComparer.Ordinal).ToList())
        .ToList();

    /// <summary>What a missing module's message adds: the file name tried and the folder rule.</summary>
    public static string TriedText(string moduleName)
    {
        string stored = LuaMgr.ScriptAssetName(moduleName);
        string rule = stored == moduleName
            ? "the whole name, as it names none of the script folders " + string.Join(", ", Const.SCRIPT_FOLDER)
            : $"the last name '{stored}', as it names a script folder ({string.Join(", ", Const.SCRIPT_FOLDER)})";
        return $"looked for {stored}{Extension} in any folder ({rule})";
    }
}
