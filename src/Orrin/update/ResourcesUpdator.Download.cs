using System.Collections;
using System.Globalization;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    /// <summary>The manifest to put in place with the next batch of downloads, when the version
    /// update started it; the files and the manifest then move together.</summary>
    private (string Path, byte[] Bytes, byte[]? Signature)? _batchManifest;

    /// <summary>
    /// Downloads every entry: a HEAD for the size, then a GET streamed to "&lt;path&gt;.download",
    /// checked against the record's length, SHA-256 (when the manifest was signed) and MD5. A partial kept from an earlier attempt is resumed
    /// (or, when complete and intact, taken as is). Only when every file arrived intact are they
    /// moved to their places, together with the manifest; otherwise none is, and what arrived is kept
    /// for the next attempt.
    /// </summary>
    public IEnumerator DownLoadBundleFiles(List<BundleInfo> infos, DownloadProgress? LoopCallBack, FinishCallback? CallBack)
    {
        var manifest = _batchManifest;
        _batchManifest = null;
        int num = 0;
        int count = infos.Count;
        var staged = new List<(string Temp, string Path)>(count);
        foreach (var info in infos)
        {
            string fileUrl = info.Url + Timestamp();
            EngineLog.Log("开始下载：" + fileUrl);

            var head = NewRequest(fileUrl, "HEAD").Send();
            string temp = PartialDownload.TempPath(info.Path);
            // The GET is chained to the HEAD: it goes out the moment the HEAD has succeeded, without
            // waiting for a frame in between, and never when the HEAD fails.
            var examined = PartialDownload.Examine(temp, info);
            WebRequest? chained = null;
            if (!examined.Complete)
            {
                var get = NewGet(fileUrl, temp, info, examined.Held, examined.Validator);
                chained = get.SendAfter(head, h =>
                {
                    if (h.Result != WebRequestResult.Success) return false;
                    get.KeepPartial = KeepsPartial(info, PartialDownload.ValidatorOf(h) ?? examined.Validator);
                    return true;
                });
            }
            yield return WaitUntilDone(head, null);
            if (head.Result != WebRequestResult.Success)
            {
                UpdateLog.Error($"HEAD {info.Url}: {head.Error}");
                head.Dispose();
                if (chained is not null)
                {
                    while (!chained.IsDone) yield return null;
                    chained.Dispose();
                }
                continue;
            }
            float sizeMb = SizeInMb(head, info);
            string? validator = PartialDownload.ValidatorOf(head);
            head.Dispose();

            bool done = false;
            for (int attempt = 0; attempt < 2 && !done; attempt++)
            {
                var (held, heldValidator, complete) = attempt == 0 ? examined : PartialDownload.Examine(temp, info);
                if (complete)
                {
                    EngineLog.Log("已下载，校验通过：" + temp);
                    done = true;
                    break;
                }
                if (held > 0) EngineLog.Log($"继续下载：{info.Url} from byte {held} of {info.Length}");
                WebRequest get;
                if (attempt == 0 && chained is not null) get = chained;
                else
                {
                    get = NewGet(fileUrl, temp, info, held, heldValidator);
                    get.KeepPartial = KeepsPartial(info, validator ?? heldValidator);
                    get.Send();
                }
                // The note goes beside the partial once it holds bytes to keep (so a crash mid-way can
                // resume too), never ahead of it: a note alone would outlive a transfer that kept nothing.
                bool noted = held > 0;
                string? keptValidator = validator ?? heldValidator;
                yield return WaitUntilDone(get, p =>
                {
                    if (!noted && get.KeepPartial && get.DownloadedBytes > 0)
                    {
                        noted = true;
                        PartialDownload.Remember(temp, info, keptValidator);
                    }
                    LoopCallBack?.Invoke(num, count, p, sizeMb, get.DownloadedBytes);
                });

                string? failure = get.Result == WebRequestResult.Success ? Verify(get, info) : $"{info.Url} {get.Error}";
                bool retryWhole = held > 0 && (get.Result is WebRequestResult.DataProcessingError or WebRequestResult.ProtocolError || (failure is not null && get.Result == WebRequestResult.Success));
                if (failure is null)
                {
                    // The note stays until the batch is in place: a discarded batch keeps the file for next time.
                    PartialDownload.Remember(temp, info, PartialDownload.ValidatorOf(get) ?? keptValidator);
                    done = true;
                }
                else if (retryWhole && attempt == 0)
                {
                    // The held bytes did not fit what the server has now: start this file afresh.
                    EngineLog.Log("The partial download does not fit, fetched whole again: " + failure);
                    PartialDownload.Discard(temp);
                }
                else
                {
                    UpdateLog.Error("DownLoad Err: " + failure);
                    if (get.KeepPartial && get.Result == WebRequestResult.ConnectionError && File.Exists(temp) && new FileInfo(temp).Length > 0
                        && (PartialDownload.ValidatorOf(get) ?? keptValidator) is { } v)
                        PartialDownload.Remember(temp, info, v);
                    else
                        PartialDownload.Discard(temp);
                    get.Dispose();
                    break;
                }
                get.Dispose();
            }
            if (!done) continue;
            staged.Add((temp, info.Path));
            num++;
            LoopCallBack?.Invoke(num, count, 1f, sizeMb, 0);
        }

        bool finished = num == count;
        if (finished)
        {
            var files = Engine.Services.Get<ContentFileSystem>();
            finished = ContentCommit.Apply(staged, manifest?.Path, manifest?.Bytes, files, manifest?.Signature);
            if (finished)
            {
                foreach (var (_, path) in staged) EngineLog.Log("下载完成：" + path);
                PartialDownload.DiscardAll(GetResourceUpdatePath());
            }
        }
        else
        {
            // Complete files stay as intact partials: the next attempt checks them and fetches only the rest.
            foreach (var (temp, _) in staged) EngineLog.Log("已下载，暂不使用：" + temp);
            UpdateLog.Error($"{count - num} of {count} files failed; nothing was put in place, the old content is kept ({num} complete downloads are kept for the next attempt)");
        }
        CallBack?.Invoke(finished);
    }

    /// <summary>The GET of one file into its partial, resuming after <paramref name="held"/> bytes when there are some; not yet sent.</summary>
    private static WebRequest NewGet(string fileUrl, string temp, BundleInfo info, long held, string? heldValidator)
    {
        var get = NewRequest(fileUrl);
        get.DownloadPath = temp;
        get.ComputeMd5 = true;
        if (info.Length >= 0) get.ExpectedLength = info.Length;
        if (held > 0)
        {
            get.ResumeFrom = held;
            get.IfRange = heldValidator;
        }
        return get;
    }

    /// <summary>What arrives is kept on a failure only when it can be resumed: a known length and a validator to resume against.</summary>
    private static bool KeepsPartial(BundleInfo info, string? validator) => info.Length > 0 && validator is not null;

    /// <summary>
    /// Waits, checking once per frame, until the request has finished, and goes on in the frame it
    /// is seen finished: the download's steps do not spend the extra frame other waits leave.
    /// </summary>
    private static IEnumerator WaitUntilDone(WebRequest request, Action<float>? eachFrame)
    {
        if (!request.IsSent) request.Send();
        while (!request.IsDone)
        {
            eachFrame?.Invoke(request.DownloadProgress);
            yield return null;
        }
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
        long received = get.ResumeFrom * (get.Resumed ? 1 : 0) + (long)get.DownloadedBytes;
        if (info.Length >= 0 && received != info.Length)
            return $"{info.Url} 文件大小不符: {received} != {info.Length}";
        if (info.Sha256 is not null && Sha256Of(get.DownloadPath!) is var sha && !string.Equals(sha, info.Sha256, StringComparison.Ordinal))
            return $"{info.Url} SHA-256不符: {sha} != {info.Sha256}";
        if (info.Md5 is not null && !string.Equals(get.BodyMd5, info.Md5, StringComparison.OrdinalIgnoreCase))
            return $"{info.Url} MD5不符: {get.BodyMd5} != {info.Md5}";
        return null;
    }

    private static string Sha256Of(string path)
    {
        try { return ContentSignature.Sha256OfFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "(unreadable: " + ex.Message + ")"; }
    }
}
