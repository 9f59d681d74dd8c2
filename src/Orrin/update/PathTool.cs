namespace Orrin;

/// <summary>Paths with "/" separators, and the stored name of a content file.</summary>
public static class PathTool
{
    /// <summary><paramref name="root"/> and <paramref name="sub"/> joined by exactly one "/" (none added
    /// when either side already has it; a "/" on both sides is kept).</summary>
    public static string Combine(string root, string sub)
    {
        root = BackSlash(root);
        sub = BackSlash(sub);
        string joiner = root.Length > 0 && root[^1] == '/' ? "" : sub.Length > 0 && sub[0] == '/' ? "" : "/";
        return root + joiner + sub;
    }

    public static string BackSlash(string path) => path.Replace('\\', '/');

    /// <summary>The stored name: <paramref name="path"/>, then "_" and the hash when there is one.</summary>
    public static string HashFileName(string path, string? hash) => string.IsNullOrEmpty(hash) ? path : path + "_" + hash;

    /// <summary>The stored name of a manifest record's file.</summary>
    public static string HashFileName(string path, MD5Message? md5) => HashFileName(path, md5?.hash);
}
