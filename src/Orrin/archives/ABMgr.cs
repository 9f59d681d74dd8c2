using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// Opens content archives from the persistent content folder, deciphering the enciphered ones in
/// memory, and registers each under its logical name in <see cref="PackageMgr"/>.
/// </summary>
public sealed class ABMgr : SingletonAutoMono<ABMgr>
{
    public delegate void LoadABCallback(bool succeed, string filename);

    /// <summary>The persistent content folder.</summary>
    public static string PathUrl => ContentFolders.Persistent;

    /// <summary>Whether the stored name, exactly as given, is one of the enciphered archives.</summary>
    public static bool IsEncryptionAB(string abName) => Array.IndexOf(Const.ENCODE_ASSETBUNBLES, abName) >= 0;

    /// <summary>Opens one archive synchronously and registers it.</summary>
    public void LoadAB(string abName)
    {
        if (!CheckName(abName)) return;
        string path = PathTool.Combine(PathUrl, abName);
        EngineLog.Log("LoadAB: " + path);
        if (!TryDecipher(path, abName, out var plain)) return;
        var limits = Settings.Current.ArchiveLimits;
        var archive = plain is null ? ContentArchive.LoadFromFile(path, limits) : ContentArchive.LoadFromMemory(plain, abName, limits);
        if (archive != null) Register(abName, archive!);
    }

    /// <summary>The deciphered bytes of an enciphered archive (none for a plain one, which opens
    /// from its file); false, said on the log, when it cannot be deciphered.</summary>
    private static bool TryDecipher(string path, string abName, out PooledArchiveStream? plain)
    {
        plain = null;
        if (!IsEncryptionAB(abName)) return true;
        plain = AssetBundleEncryption.DecryptAssetBundleToMemory(path);
        if (plain is not null) return true;
        EngineLog.Log(abName + " 无法解密读取");
        return false;
    }

    public IEnumerator LoadABAsync(string abName, LoadABCallback? callback) => LoadABAsync(PathUrl, abName, callback);

    /// <summary>Step-wise: opens the archive at <paramref name="url"/> joined with <paramref name="abName"/>,
    /// registers it, and calls <paramref name="callback"/> once.</summary>
    public IEnumerator LoadABAsync(string url, string abName, LoadABCallback? callback)
    {
        if (!CheckName(abName))
        {
            callback?.Invoke(false, abName);
            yield break;
        }
        string path = PathTool.Combine(url, abName);
        EngineLog.Log("AssetBundle LoadABUrlAsync: " + path);
        if (!IsInsideContent(path))
        {
            Refuse("Archive path refused, it is outside the content folders: " + path);
            callback?.Invoke(false, abName);
            yield break;
        }
        if (!TryDecipher(path, abName, out var plain))
        {
            callback?.Invoke(false, abName);
            yield break;
        }
        var limits = Settings.Current.ArchiveLimits;
        var request = plain is null ? ContentArchive.LoadFromFileAsync(path, limits) : ContentArchive.LoadFromMemoryAsync(plain, abName, limits);
        yield return request;

        var archive = request.Archive;
        if (archive != null)
        {
            string logical = StringTool.GetBundleName(abName);
            Register(abName, archive!);
            callback?.Invoke(true, logical);
        }
        else
        {
            EngineLog.Log(abName + " 没有资源");
            callback?.Invoke(false, abName);
        }
    }

    /// <summary>Archive names come from scripts too: a name must not reach outside its folder.</summary>
    private static bool CheckName(string abName)
    {
        if (ContentNames.IsPlainRelative(abName)) return true;
        Refuse("Archive name refused, it leaves the content folder: " + abName);
        return false;
    }

    /// <summary>A refusal is for whoever wrote the script, on the console and in the log, as well as for the error report.</summary>
    private static void Refuse(string message)
    {
        EngineLog.Warning(message);
        Logger.LogError(message);
    }

    /// <summary>Scripts choose the folder too: the joined path must lie inside one of the content folders.</summary>
    private static bool IsInsideContent(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return IsUnder(full, ContentFolders.Persistent) || IsUnder(full, ContentFolders.Packaged);
    }

    private static bool IsUnder(string full, string folder)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>A second archive under a name already taken is closed again; the first stays.</summary>
    private static void Register(string abName, ContentArchive archive)
    {
        if (!PackageMgr.GetInstance().AddAssetBundle(StringTool.GetBundleName(abName), archive)) archive.Unload(false);
    }

    /// <summary>An asset of a loaded archive (the archive is opened first when needed); a template
    /// is cloned into the scene when <paramref name="isInstantiate"/> is set. None when missing.</summary>
    public EngineObject? LoadRes(string abName, string resName, bool isInstantiate) =>
        LoadRes(abName, resName, typeof(EngineObject), isInstantiate);

    /// <summary>The typed form: asking for <see cref="SceneObject"/> looks for a template.</summary>
    public T? LoadRes<T>(string abName, string resName, bool isInstantiate) where T : EngineObject =>
        LoadRes(abName, resName, typeof(T), isInstantiate) as T;

    public EngineObject? LoadRes(string abName, string resName, Type type, bool isInstantiate)
    {
        var registry = PackageMgr.GetInstance();
        var archive = registry.GetAssetBundle(abName);
        if (archive is null)
        {
            LoadAB(abName);
            archive = registry.GetAssetBundle(abName);
            if (archive is null) return null;
        }
        var asset = archive.LoadAsset(resName, type == typeof(SceneObject) ? typeof(SceneTemplate) : type);
        if (asset is SceneTemplate template && isInstantiate)
        {
            try
            {
                return template.Instantiate();
            }
            catch (InvalidDataException ex)
            {
                Logger.LogError($"LoadRes {abName}/{resName}: {ex.Message}");
                return null;
            }
        }
        return asset;
    }

    /// <summary>Unloads every archive (assets already loaded stay alive) and empties the UI-package map.</summary>
    public void ClearAB()
    {
        ContentArchive.UnloadAllArchives(false);
        PackageMgr.GetInstance().OnDestroy();
    }
}
