using System.Collections;
using System.Security.Cryptography;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

/// <summary>
/// Brings the persistent content folder up to date at launch: the packaged manifest, the first-run
/// copy of the packaged content, then the comparison with the resource server and the downloads.
/// Every stage is a step-wise task on the updater's own scene object and writes to the loading screen.
/// </summary>
public sealed partial class ResourcesUpdator : SingletonAutoMono<ResourcesUpdator>
{
    public delegate void CopyProgress(float progress);
    public delegate void FinishCallback(bool isfinish);
    public delegate void DownloadProgress(int num, int count, float progress, float totalLength, ulong frameLength);

    /// <summary>Stored names to copy from the packaged folder; the manifest first, then the files.</summary>
    public readonly List<string> abCopyList = new() { Const.BUNDLE_NAME };

    /// <summary>Bytes of the current file received at the last speed update.</summary>
    public ulong exFrameDownLoad;

    /// <summary>Moment of the last speed update.</summary>
    public DateTime disSecond;

    private bool _copyDone;
    private bool _retryRequested;

    // Only consulted through these, so the switches stay switches.
    private static bool IsEditor => Const.IS_EDITOR;
    private static bool NeedUpdate => Const.IS_NEED_UPDATE;

    /// <summary>The whole update: packaged manifest, first-run copy when needed, version update.</summary>
    public IEnumerator StartUpdate()
    {
        EngineLog.Log("isWindowEditor: " + (IsEditor ? "True" : "False"));
        EngineLog.Log("isNeedCopy: " + "True");
        PrintPlatform();
        ContentFolders.EnsurePersistent();
        ContentCommit.Repair(GetResourceUpdatePath(), PathTool.Combine(GetResourceUpdatePath(), Const.BUNDLE_NAME));

        var request = NewRequest(PathTool.Combine(GetResourceSrcPath(), Const.BUNDLE_NAME));
        yield return WaitFor(request, p => LoadingTexts.ShowBarAndTips("获取本地版本号", p));

        FileMD5? packaged = null;
        _packagedManifest = null;
        _toldUntrustedLocal = false;
        if (NetworkTool.IsRequestError(request))
        {
            UpdateLog.Error("DownLoad Err: " + request.Error);
            yield return VersionUpdate();
        }
        else
        {
            _packagedManifest = request.Bytes;
            packaged = FileMD5.Parse(request.Text);
            if (packaged is not null) EngineLog.Log("StreamingAssets起始目录版本号：" + packaged.version);
        }
        request.Dispose();

        LoadingTexts.ShowTips("进行对比版本");
        if (!IsEditor && packaged is not null && NeedsCopy(packaged))
        {
            abCopyList.RemoveRange(1, abCopyList.Count - 1);
            foreach (var record in packaged.files)
            {
                string stored = PathTool.HashFileName(record.file ?? "", record);
                if (ContentNames.CheckRecord(record, stored)) abCopyList.Add(stored);
            }
            EngineLog.Log("开始复制文件");
            _copyDone = false;
            while (!_copyDone)
            {
                yield return StartTask(CopyFiles(OnCopyProgress, OnCopyFinished));
                if (_copyDone) break;
                // Offer the player another try instead of leaving the launch stuck.
                _retryRequested = false;
                CopyRetryPrompt.Show(RetryCopy);
                while (!_retryRequested) yield return null;
                EngineLog.Log("开始复制文件");
            }
            yield return VersionUpdate();
            LoadingTexts.ShowTips("更新完成");
            yield break;
        }
        EngineLog.Log("----------无需复制文件----------");
        if (!IsEditor) EngineLog.Log(KeptContentReason(packaged));
        yield return VersionUpdate();
    }

    /// <summary>One line that says which content was kept and why, so a developer whose new packaged
    /// content did not land sees the version rule that decided it.</summary>
    private static string KeptContentReason(FileMD5? packaged)
    {
        if (packaged is null) return "No packaged content manifest: the data folder's content is used as it is.";
        string local = FileTool.ReadLocalBundleFile()?.version ?? "?";
        return $"Keeping the data folder's content, version {local}: the packaged content, version {packaged.version}, is not newer.";
    }

    /// <summary>Asks a failed first-run copy to run again.</summary>
    public void RetryCopy() => _retryRequested = true;

    /// <summary>A version with a non-numeric part cannot decide the copy: the local content is kept.</summary>
    private bool NeedsCopy(FileMD5 packaged)
    {
        try
        {
            return CheckNeedCopyFiles(packaged.version);
        }
        catch (FormatException ex)
        {
            UpdateLog.Error("Packaged manifest version cannot be compared, copy skipped: " + ex.Message);
            return false;
        }
    }

    private void OnCopyProgress(float progress)
    {
        EngineLog.Log("复制文件：" + progress);
        LoadingTexts.ShowBarAndTips("复制文件", progress);
    }

    private void OnCopyFinished(bool isfinish)
    {
        if (isfinish)
        {
            EngineLog.Log("----------复制文件成功！----------");
            _copyDone = true;
        }
        else
        {
            UpdateLog.Error("----------复制文件失败----------");
            LoadingTexts.ShowTips("----------复制文件失败----------");
        }
    }

    /// <summary>Whether packaged content of <paramref name="srcVersion"/> must be copied: no usable
    /// local manifest (or, with content keys set, none that can be trusted), or the packaged version
    /// is newer (or either does not parse).</summary>
    /// <exception cref="FormatException">A version has a non-numeric part.</exception>
    public bool CheckNeedCopyFiles(string? srcVersion)
    {
        string localPath = PathTool.Combine(GetResourceUpdatePath(), Const.BUNDLE_NAME);
        if (!File.Exists(localPath)) return true;
        // Unreadable, with a version that cannot be compared, or untrusted: as good as missing.
        var local = Trusted(ReadUsableManifest(FileTool.ReadContent(localPath), out _), localPath);
        if (local is null) return true;
        return StringTool.CompareVersion(srcVersion, local.version);
    }

    public bool FindNameInFileMD5(FileMD5 date, string _name) => date.files.Any(f => f.file == _name);

    /// <summary>MD5 of the file's bytes as 32 lower-case hex digits, or none when it does not exist.</summary>
    public string? GetMD5HashFromFile(string fileName)
    {
        if (!File.Exists(fileName)) return null;
        using var fs = File.OpenRead(fileName);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    public void SaveFile(WebRequest downloadHandler, string dstPath) => FileTool.SaveLocalFile(dstPath, downloadHandler.Bytes);

    public void SaveABFile(string urlPath, string dstPath, WebRequest downloadHandler) => SaveFile(downloadHandler, dstPath);

    public string HttpDownLoadUrl(string _str) => PathTool.Combine(Const.DOWNLOAD_URL, _str);

    public void PrintPlatform() => EngineLog.Log(Const.PLATFORM_TYPE);

    public void DeleteOldABFile(string filePath) => FileTool.DeleteFile(filePath);

    public string GetResourceSrcPath() => ContentFolders.Packaged;

    public string GetResourceUpdatePath() => ContentFolders.Persistent;

    public string PathUrl(string _str) => PathTool.Combine(GetResourceUpdatePath(), _str);

    public void OpenLodingShow(string text, float progress, float filealllength)
    {
        EngineLog.Log("更新进度：" + progress);
        if (progress >= 1f) EngineLog.Log("更新完成！");
    }

    /// <summary>A request with the time limits of the settings: stall, overall deadline, rate floor.</summary>
    private static WebRequest NewRequest(string url, string method = "GET")
    {
        var r = method == "HEAD" ? WebRequest.Head(url) : WebRequest.Get(url);
        var settings = Settings.Current;
        r.StallTimeout = TimeSpan.FromSeconds(settings.RequestStallSeconds);
        r.Deadline = TimeSpan.FromSeconds(settings.RequestDeadlineSeconds);
        r.MinBytesPerSecond = settings.RequestRateFloor;
        return r;
    }

    /// <summary>Checks once per frame until the request has finished, then waits one more frame.</summary>
    private static IEnumerator WaitFor(WebRequest request, Action<float>? eachFrame, Action? whenFinished = null)
    {
        if (!request.IsSent) request.Send();
        while (!request.IsDone)
        {
            eachFrame?.Invoke(request.DownloadProgress);
            yield return null;
        }
        whenFinished?.Invoke();
        yield return null;
    }

    private static string Timestamp() => "?timestamp=" + DateTime.Now.Millisecond.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
