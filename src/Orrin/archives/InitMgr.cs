using System.Globalization;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The start-up load: every archive of the local manifest is opened asynchronously; each success
/// is counted and reported, failures are named on the loading screen.
/// </summary>
public sealed class InitMgr : SingletonAutoMono<InitMgr>
{
    public delegate void LoadABCallback(int n, int count);
    public delegate void LoadUIPackageCallback(int n, int count);

    /// <summary>Stored names of the archives to open, in manifest order.</summary>
    public readonly List<string> abList = new();

    /// <summary>Archives counted as loaded; never reset.</summary>
    public int LoadSuccessCount;

    /// <summary>Logical names of archives to add as UI packages (filled by the scripts).</summary>
    public readonly List<string> uiPackageList = new();

    private LoadABCallback? _callback;
    private string errorFileNames = "";

    /// <summary>The failed files as shown on the loading screen ("" when none failed).</summary>
    public string ErrorFileNames => errorFileNames;

    /// <summary>Fills <see cref="abList"/> from the local manifest; companion ".manifest" files are skipped.</summary>
    public void LoadAbList()
    {
        EngineLog.Log("--------LoadAbList--------");
        var manifest = FileTool.ReadLocalBundleFile();
        if (manifest is null) return;
        // With content keys set, content no key vouches for is not opened, whatever put it here.
        string manifestPath = PathTool.Combine(ContentFolders.Persistent, Const.BUNDLE_NAME);
        if (LocalManifestTrust.Refusal(manifestPath, LocalManifestTrust.PackagedManifest()) is { } refusal)
        {
            UpdateLog.Error($"None of the content archives is opened: the local manifest (version {manifest.version}) is not trusted with the content public keys set: {refusal}.");
            LoadingTexts.ShowTips(LocalManifestTrust.NotOpenedTip);
            return;
        }
        abList.Clear();
        foreach (var record in manifest.files)
        {
            if (record.file is null || record.file.Contains(".manifest", StringComparison.Ordinal)) continue;
            string stored = PathTool.HashFileName(record.file, record.hash);
            if (!ContentNames.IsSafe(stored, ContentFolders.Persistent))
            {
                Logger.LogError("Manifest record refused, its name leaves the content folder: " + record);
                continue;
            }
            abList.Add(stored);
            EngineLog.Log("abList添加：" + stored);
        }
    }

    /// <summary>Starts opening every archive of the list; returns at once.</summary>
    public void LoadABAsync(LoadABCallback? callback)
    {
        _callback = callback;
        errorFileNames = "";
        var registry = PackageMgr.GetInstance();
        var ab = ABMgr.GetInstance();
        foreach (var name in abList)
        {
            if (registry.GetAssetBundle(name) is not null)
            {
                EngineLog.Log("已经加载过" + name);
                LoadSuccessCount++;
                callback?.Invoke(LoadSuccessCount, abList.Count);
                ShowProgress();
            }
            else
            {
                StartTask(ab.LoadABAsync(name, Done));
            }
        }
    }

    private void Done(bool succeed, string filename)
    {
        if (succeed)
        {
            LoadSuccessCount++;
            _callback?.Invoke(LoadSuccessCount, abList.Count);
        }
        else
        {
            errorFileNames = errorFileNames.Length == 0 ? "\n加载失败文件:" + filename : errorFileNames + "|" + filename;
        }
        ShowProgress();
    }

    /// <summary>The percentage is written as a whole number, rounded down, so 100% means all loaded.</summary>
    private void ShowProgress()
    {
        float fraction = abList.Count == 0 ? 1f : (float)LoadSuccessCount / abList.Count;
        string percent = Math.Floor(fraction * 100f + 1e-4f).ToString(CultureInfo.InvariantCulture);
        LoadingTexts.ShowBarAndTips(string.Format("加载资源{0}%{1}", percent, errorFileNames), fraction);
    }

    /// <summary>Opens every archive of the list synchronously; each counts, opened or not.</summary>
    public void LoadAB(LoadABCallback? callback)
    {
        var ab = ABMgr.GetInstance();
        foreach (var name in abList)
        {
            ab.LoadAB(name);
            LoadSuccessCount++;
            callback?.Invoke(LoadSuccessCount, abList.Count);
        }
    }

    /// <summary>Adds a UI package for every name of <see cref="uiPackageList"/> and registers it.</summary>
    public void LoadUIPackage(LoadUIPackageCallback? callback)
    {
        var registry = PackageMgr.GetInstance();
        for (int i = 0; i < uiPackageList.Count; i++)
        {
            string name = uiPackageList[i];
            var archive = registry.GetAssetBundle(name);
            if (archive is null)
            {
                EngineLog.Log("AddUIPackage GetAssetBundle null: " + name);
                continue;
            }
            var package = UIPackage.AddPackage(archive, name);
            if (package is null)
            {
                EngineLog.Log("AddPackage Failed: " + name);
                continue;
            }
            registry.AddPackage(name, package);
            callback?.Invoke(i + 1, uiPackageList.Count);
        }
    }
}
