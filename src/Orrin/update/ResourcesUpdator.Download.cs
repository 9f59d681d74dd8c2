using System.Collections;
using System.Globalization;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    private const string StagingSuffix = ".download";

    /// <summary>
    /// Downloads every entry: a HEAD for the size, then a GET streamed to a temporary file whose
    /// length and MD5 are checked against the record. Only when every file arrived intact are they
    /// moved to their places; otherwise none is and the temporary files are removed.
    /// </summary>
    public IEnumerator DownLoadBundleFiles(List<BundleInfo> infos, DownloadProgress? LoopCallBack, FinishCallback? CallBack)
    {
        int num = 0;
        int count = infos.Count;
        var staged = new List<(string Temp, string Path)>(count);
        foreach (var info in infos)
        {
            string fileUrl = info.Url + Timestamp();
            EngineLog.Log("开始下载：" + fileUrl);

            var head = NewRequest(fileUrl, "HEAD");
            yield return WaitFor(head, null);
            if (head.Result != WebRequestResult.Success)
            {
                EngineLog.Log(head.Error);
                head.Dispose();
                continue;
            }
            float sizeMb = SizeInMb(head, info);
            head.Dispose();

            string temp = info.Path + StagingSuffix;
            var get = NewRequest(fileUrl);
            get.DownloadPath = temp;
            get.ComputeMd5 = true;
            yield return WaitFor(get, p => LoopCallBack?.Invoke(num, count, p, sizeMb, get.DownloadedBytes));

            if (NetworkTool.IsRequestError(get))
            {
                Logger.LogError("DownLoad Err: " + get.Error);
            }
            else if (get.Result != WebRequestResult.Success)
            {
                EngineLog.Log("下载失败：" + get.Error);
            }
            else if (Verify(get, info) is { } mismatch)
            {
                Logger.LogError("DownLoad Err: " + mismatch);
            }
            else
            {
                staged.Add((temp, info.Path));
                num++;
                LoopCallBack?.Invoke(num, count, 1f, sizeMb, 0);
                EngineLog.Log("下载完成：" + info.Path);
                get.Dispose();
                continue;
            }
            get.Dispose();
            FileTool.DeleteFile(temp);
        }

        if (num == count) num -= MoveIntoPlace(staged);
        else foreach (var (temp, _) in staged) DeleteQuietly(temp);
        CallBack?.Invoke(num == count);
    }

    /// <summary>The size shown while downloading: the HEAD's Content-Length, or the record's length
    /// when the server leaves the header out.</summary>
    private static float SizeInMb(WebRequest head, BundleInfo info)
    {
        if (ulong.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong length))
            return length * (1f / 1048576f);
        EngineLog.Log("Content-Length missing, the manifest size is shown: " + info.Url);
        return Math.Max(0, info.Length) * (1f / 1048576f);
    }

    /// <summary>Why the downloaded file does not match its record, or none when it does.</summary>
    private static string? Verify(WebRequest get, BundleInfo info)
    {
        long received = (long)get.DownloadedBytes;
        if (info.Length >= 0 && received != info.Length)
            return $"{info.Url} 文件大小不符: {received} != {info.Length}";
        if (info.Md5 is not null && !string.Equals(get.BodyMd5, info.Md5, StringComparison.OrdinalIgnoreCase))
            return $"{info.Url} MD5不符: {get.BodyMd5} != {info.Md5}";
        return null;
    }

    /// <summary>Moves every staged file to its place; returns how many could not be moved.</summary>
    private static int MoveIntoPlace(List<(string Temp, string Path)> staged)
    {
        int failed = 0;
        foreach (var (temp, path) in staged)
        {
            try
            {
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failed++;
                DeleteQuietly(temp);
                EngineLog.Log("下载失败：" + ex);
            }
        }
        return failed;
    }
}
