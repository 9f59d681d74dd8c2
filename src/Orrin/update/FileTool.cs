using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>Whole-file reads and writes, the local manifest, and folder chores for the content tools.</summary>
public static class FileTool
{
    /// <summary>The file as UTF-8 text; "" when it is missing (silently) or unreadable (logged).</summary>
    public static string ReadContent(string filePath)
    {
        if (!File.Exists(filePath)) return "";
        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            UpdateLog.Error(ex.Message);
            return "";
        }
    }

    /// <summary>Writes the bytes as the whole file, creating missing folders. The old content is
    /// replaced only once the new content is completely on disk.</summary>
    public static void SaveLocalFile(string localFilePath, byte[] bytes) => AtomicFile.WriteAllBytes(localFilePath, bytes);

    /// <summary>The local manifest, or none when it is missing, empty or not a manifest.</summary>
    public static FileMD5? ReadLocalBundleFile()
    {
        var text = ReadContent(PathTool.Combine(ContentFolders.Persistent, Const.BUNDLE_NAME));
        return text.Length == 0 ? null : FileMD5.Parse(text);
    }

    /// <summary>Deletes every sub-folder of <paramref name="root"/> and every file directly in it
    /// whose full path contains none of <paramref name="exFiles"/>; creates the folder when missing and asked to.</summary>
    public static void DeleteDirAllFiles(string root, bool isCreateDir, params string[]? exFiles)
    {
        if (Directory.Exists(root))
        {
            foreach (var dir in Directory.GetDirectories(root)) Directory.Delete(dir, true);
            foreach (var file in Directory.GetFiles(root))
            {
                if (exFiles is { Length: > 0 } && exFiles.Any(ex => file.Contains(ex, StringComparison.Ordinal))) continue;
                File.Delete(file);
            }
        }
        else if (isCreateDir)
        {
            Directory.CreateDirectory(root);
        }
    }

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>Renames every file ending in "." + <paramref name="srcExt"/> below <paramref name="root"/>
    /// (every occurrence of the extension text in its path is replaced) and drops its ".meta" companion.</summary>
    public static void TransferFileExt(string root, string srcExt, string dstExt)
    {
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith("." + srcExt, StringComparison.Ordinal)) continue;
            File.Copy(file, file.Replace(srcExt, dstExt, StringComparison.Ordinal), true);
            File.Delete(file);
            DeleteFile(file + ".meta");
        }
    }

    /// <summary>Copies every file below <paramref name="srcFolder"/> over the same place below
    /// <paramref name="dstFolder"/>; only when both exist, and missing sub-folders are not created.</summary>
    public static void CopyFolder(string srcFolder, string dstFolder)
    {
        if (!Directory.Exists(srcFolder) || !Directory.Exists(dstFolder)) return;
        foreach (var file in Directory.GetFiles(srcFolder, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(srcFolder, dstFolder, StringComparison.Ordinal), true);
    }

    /// <summary>Kept for the content tools' interface; it does nothing.</summary>
    public static void CopyUITemplateDirToDir(string srcFolderPath, string destFolderPath, string key, string replaceKey) { }

    /// <summary>A new text asset holding the text of <paramref name="fileName"/> + <paramref name="fileExt"/>
    /// from the loaded archive <paramref name="abType"/>, or "" when either is missing.</summary>
    public static TextAsset GetTextAsset(string folderName, string fileName, string fileExt, string abType)
    {
        var archive = PackageMgr.GetInstance().GetAssetBundle(abType);
        var asset = archive == null ? null : archive!.LoadAsset<TextAsset>(fileName + fileExt);
        return new TextAsset(asset == null ? "" : asset!.Text);
    }
}
