namespace Orrin;

/// <summary>Shared pieces of the file-based script loaders.</summary>
internal static class ScriptLoaders
{
    /// <summary>Reads <paramref name="relative"/> under <paramref name="root"/>; null when it is missing or
    /// when the name would leave the folder (a module name never reaches outside it).</summary>
    public static byte[]? ReadScript(string root, string relative)
    {
        if (!ContentNames.IsSafe(relative, root)) return null;
        string path = Path.Combine(root, relative);
        try
        {
            return File.Exists(path) ? WithoutByteOrderMark(File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Script " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Lua reads a leading UTF-8 byte-order mark as a syntax error; editors like to write one.</summary>
    public static byte[]? WithoutByteOrderMark(byte[]? bytes) =>
        bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
}
