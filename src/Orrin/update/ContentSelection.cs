using System.Globalization;
using Orrin.Engine;

namespace Orrin;

/// <summary>The version gate and the choice of files to fetch, for a freshly read remote manifest.</summary>
public sealed class ContentSelection
{
    /// <summary>Files to download, in remote manifest order.</summary>
    public List<BundleInfo> Downloads { get; } = new();

    /// <summary>Files under stored names that the new manifest no longer uses; removed only once
    /// the new manifest is in place.</summary>
    public List<string> Superseded { get; } = new();

    /// <summary>Records refused because their names leave the content folder.</summary>
    public int Refused { get; private set; }

    /// <summary>Whether the remote content must be examined: no local manifest, or remote newer (or unparsable).</summary>
    /// <exception cref="FormatException">A version has a non-numeric part.</exception>
    public static bool NeedsUpdate(FileMD5 remote, FileMD5? local) =>
        local is null || StringTool.CompareVersion(remote.version, local.version);

    /// <summary>Walks the remote records and picks every file that is missing or changed.</summary>
    /// <param name="checkSha256">Whether each download must also match its record's sha256 (a signed manifest).</param>
    /// <exception cref="FormatException">A selected record's fileLength is not a whole number.</exception>
    public static ContentSelection Select(FileMD5 remote, FileMD5? local, string persistentRoot, string downloadUrl, bool checkSha256 = false)
    {
        var s = new ContentSelection();
        var newPaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in remote.files)
        {
            EngineLog.Log("线上新文件对比：" + r);
            var l = local?.GetMD5Message(r.file ?? "");
            if (l is not null) EngineLog.Log("本地旧文件路径: " + l);

            string oldName = PathTool.HashFileName(r.file ?? "", l);
            string newName = PathTool.HashFileName(r.file ?? "", r);
            if (!ContentNames.CheckRecord(r, newName) || !ContentNames.CheckRecord(r, oldName))
            {
                s.Refused++;
                continue;
            }
            bool changed = l is null || l.md5 != r.md5 || l.hash != r.hash;
            string oldPath = PathTool.Combine(persistentRoot, oldName);
            string newPath = PathTool.Combine(persistentRoot, newName);
            newPaths.Add(newPath);
            if (changed && checkSha256 && HoldsSignedBytes(newPath, r))
            {
                // Already here under its new name with the bytes the signed record names (content
                // installed before the keys were set, or a record changed back): nothing to fetch.
                EngineLog.Log("不存在差异：" + r.file);
                continue;
            }
            if (File.Exists(oldPath))
            {
                if (!changed)
                {
                    EngineLog.Log("不存在差异：" + r.file);
                    continue;
                }
            }
            else
            {
                EngineLog.Log("本地文件不存在: " + r.file);
            }
            long length = ParseLength(r);
            s.Downloads.Add(new BundleInfo(newPath, PathTool.Combine(downloadUrl, newName), length, r.md5, checkSha256 ? r.sha256 : null));
            if (File.Exists(oldPath) && oldPath != newPath) s.Superseded.Add(oldPath);
            EngineLog.Log("更新差异文件：" + r.file);
        }
        // A stored name another record still uses is not superseded.
        s.Superseded.RemoveAll(newPaths.Contains);
        return s;
    }

    private static bool HoldsSignedBytes(string path, MD5Message r)
    {
        if (!File.Exists(path) || !ContentSignature.IsSha256Text(r.sha256)) return false;
        try { return ContentSignature.Sha256OfFile(path) == r.sha256; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static long ParseLength(MD5Message r)
    {
        // A negative length could bound nothing: the download would be unlimited.
        if (int.TryParse(r.fileLength, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0) return v;
        throw new FormatException($"fileLength \"{r.fileLength}\" of \"{r.file}\" is not a whole number of bytes.");
    }
}
