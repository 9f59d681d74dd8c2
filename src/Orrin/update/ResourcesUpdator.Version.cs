using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    private string downloadSpeed = "";
    private int numIndex;

    /// <summary>Fetches the remote manifest, compares it with the local one and downloads what changed.
    /// The local manifest is replaced only when every selected file is in place.</summary>
    public IEnumerator VersionUpdate()
    {
        string localPath = PathTool.Combine(GetResourceUpdatePath(), Const.BUNDLE_NAME);
        EngineLog.Log("localBundlePath: " + localPath);
        string localText = FileTool.ReadContent(localPath);
        EngineLog.Log("Local Bundle Content: " + localText);
        var local = localText.Length > 0 ? FileMD5.Parse(localText) : null;
        if (local is not null) LoadingTexts.ShowVersion(local.version ?? "");

        if (!NeedUpdate)
        {
            LoadingTexts.ShowTips("----------不需要更新--------");
            EngineLog.Log("----------不需要更新--------");
            yield break;
        }

        string url = PathTool.Combine(Const.DOWNLOAD_URL, Const.BUNDLE_NAME) + Timestamp();
        EngineLog.Log("downloadURL: " + url);
        var request = NewRequest(url);
        yield return WaitFor(request, p => LoadingTexts.ShowBarAndTips("获取游戏最新版本", p), () => LoadingTexts.ShowBarAndTips("进行版本对比", 1f));

        if (NetworkTool.IsRequestError(request))
        {
            LoadingTexts.ShowTips("----------更新失败，版本文件不存在--------\n" + request.Error);
            Logger.LogError("DownLoad Err: " + request.Error);
            EngineLog.Log("----------更新失败，版本文件不存在--------");
            request.Dispose();
            yield break;
        }

        byte[] remoteBytes = request.Bytes;
        string remoteText = request.Text;
        request.Dispose();
        EngineLog.Log("Bundle Text: " + remoteText);
        if (!FileMD5.TryParse(remoteText, out var remote, out var parseError))
        {
            UnreadableManifest(parseError);
            yield break;
        }

        ContentSelection selection;
        try
        {
            if (!ContentSelection.NeedsUpdate(remote!, local))
            {
                LoadingTexts.ShowTips("----------版本最新--------");
                EngineLog.Log("----------版本最新，无需更新--------");
                yield break;
            }
            selection = ContentSelection.Select(remote!, local, GetResourceUpdatePath(), Const.DOWNLOAD_URL);
        }
        catch (FormatException ex)
        {
            UnreadableManifest(ex.Message);
            yield break;
        }

        if (selection.Refused > 0)
        {
            // A manifest naming files outside the content folder is not taken in part.
            UnreadableManifest($"{selection.Refused} record(s) name files outside the content folder");
            yield break;
        }
        if (selection.Downloads.Count == 0)
        {
            SaveManifest(remoteBytes, localPath);
            EngineLog.Log("----------更新完成--------");
            yield break;
        }

        downloadSpeed = "";
        disSecond = DateTime.Now;
        numIndex = 0;
        EngineLog.Log("开始尝试更新");
        yield return StartTask(DownLoadBundleFiles(selection.Downloads, ShowDownloadProgress, isfinish =>
        {
            if (isfinish && SaveManifest(remoteBytes, localPath))
            {
                foreach (var old in selection.Superseded) DeleteQuietly(old);
                EngineLog.Log("----------更新完成--------");
            }
            else
            {
                Logger.LogError("----------更新失败--------");
            }
        }));
    }

    /// <summary>A manifest that cannot be read ends the update; the local content stays as it is.</summary>
    private static void UnreadableManifest(string detail)
    {
        LoadingTexts.ShowTips("----------更新失败，版本文件无法解析--------");
        Logger.LogError("----------更新失败，版本文件无法解析--------\n" + detail);
    }

    private static bool SaveManifest(byte[] bytes, string localPath)
    {
        try
        {
            FileTool.SaveLocalFile(localPath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Local manifest cannot be written: " + ex.Message);
            return false;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { FileTool.DeleteFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { EngineLog.Log("删除旧文件失败：" + ex.Message); }
    }

    /// <summary>The progress text of the downloads: file count, percentage of the current file
    /// (rounded up), its size and, after the first second, the speed.</summary>
    private void ShowDownloadProgress(int num, int count, float progress, float totalLength, ulong frameLength)
    {
        if (num != numIndex)
        {
            numIndex = num;
            exFrameDownLoad = 0;
        }
        var now = DateTime.Now;
        int elapsed = (now - disSecond).Seconds;
        if (frameLength != exFrameDownLoad && elapsed >= 1)
        {
            disSecond = now;
            float speed = ((float)frameLength - exFrameDownLoad) * (1f / 1024f) / elapsed;
            exFrameDownLoad = frameLength;
            downloadSpeed = "\n" + speed.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " k/s";
        }
        LoadingTexts.ShowBarAndTips(FormatProgress(num, count, progress, totalLength, downloadSpeed), progress);
    }

    internal static string FormatProgress(int num, int count, float progress, float totalLength, string speed) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "正在更新{0}/{1}......{2}%\n文件大小{3}M{4}",
            num, count, (int)Math.Ceiling(progress * 100f), totalLength.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), speed);
}
