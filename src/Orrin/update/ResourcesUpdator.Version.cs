using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    /// <summary>
    /// Kept between calls because the speed is recomputed at most once a second while the text is
    /// redrawn on each report. It carries its own leading line break, so an empty value adds no
    /// blank line.
    /// </summary>
    private string downloadSpeed = "";
    /// <summary>
    /// The completed-file count of the last report; a change means the byte count starts again for
    /// another file.
    /// </summary>
    private int numIndex;

    /// <summary>Fetches the remote manifest, compares it with the local one and downloads what changed.
    /// The local manifest is replaced only when every selected file is in place.</summary>
    public IEnumerator VersionUpdate()
    {
        string localPath = PathTool.Combine(GetResourceUpdatePath(), Const.BUNDLE_NAME);
        ContentCommit.Repair(GetResourceUpdatePath(), localPath);
        EngineLog.Log("localBundlePath: " + localPath);
        string localText = FileTool.ReadContent(localPath);
        var usable = ReadUsableManifest(localText, out string localProblem);
        EngineLog.Log("Local Bundle Content: " + (Settings.Current.LogManifests ? localText : Summary(usable, localText, localProblem)));
        var local = Trusted(usable, localPath);
        if (local is not null) LoadingTexts.ShowVersion(local.version ?? "");
        else if (usable is null && localText.Length > 0) UpdateLog.Error("The local manifest cannot be used (" + localProblem + "); it is treated as missing and every file is checked against the server");

        if (!NeedUpdate)
        {
            LoadingTexts.ShowTips("----------不需要更新--------");
            EngineLog.Log("----------不需要更新--------");
            yield break;
        }

        string url = PathTool.Combine(Const.DOWNLOAD_URL, Const.BUNDLE_NAME) + Timestamp();
        EngineLog.Log("downloadURL: " + url);
        var request = NewRequest(url);
        request.MaxBodyBytes = Settings.Current.ManifestMaxBytes;
        yield return WaitFor(request, p => LoadingTexts.ShowBarAndTips("获取游戏最新版本", p), () => LoadingTexts.ShowBarAndTips("进行版本对比", 1f));

        if (request.Result == WebRequestResult.DataProcessingError)
        {
            // Refused for its size: as unreadable as a manifest that is not JSON.
            UnreadableManifest(request.Error);
            request.Dispose();
            yield break;
        }
        if (NetworkTool.IsRequestError(request))
        {
            LoadingTexts.ShowTips("----------更新失败，版本文件不存在--------\n" + request.Error);
            UpdateLog.Error("DownLoad Err: " + request.Error);
            EngineLog.Log("----------更新失败，版本文件不存在--------");
            request.Dispose();
            yield break;
        }

        byte[] remoteBytes = request.Bytes;
        string remoteText = request.Text;
        request.Dispose();
        bool signed = SignatureRequired;
        if (signed)
        {
            // Checked before the text is read: an unsigned manifest is refused whatever it says.
            yield return CheckSignature(remoteBytes);
            if (_signatureRefusal is not null)
            {
                EngineLog.Log("Bundle Text: " + Summary(null, remoteText, _signatureRefusal));
                UnreadableManifest(_signatureRefusal);
                yield break;
            }
        }
        if (!FileMD5.TryParse(remoteText, out var remote, out var parseError) || !IsWithinBounds(remote!, out parseError)
            || (signed && !HasFileHashes(remote!, out parseError)))
        {
            EngineLog.Log("Bundle Text: " + (Settings.Current.LogManifests ? remoteText : Summary(null, remoteText, parseError)));
            UnreadableManifest(parseError);
            yield break;
        }
        EngineLog.Log("Bundle Text: " + (Settings.Current.LogManifests ? remoteText : Summary(remote, remoteText, "")));

        ContentSelection selection;
        try
        {
            if (!ContentSelection.NeedsUpdate(remote!, local))
            {
                if (StringTool.CompareVersion(local!.version, remote!.version))
                    EngineLog.Warning($"The server offers content version {remote.version}, older than the installed {local.version} (a replayed manifest or a stale cache): the installed content is kept.");
                LoadingTexts.ShowTips("----------版本最新--------");
                EngineLog.Log("----------版本最新，无需更新--------");
                yield break;
            }
            selection = ContentSelection.Select(remote!, local, GetResourceUpdatePath(), Const.DOWNLOAD_URL, checkSha256: signed);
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
            if (SaveManifest(remoteBytes, signed ? _acceptedSignature : null, localPath)) LoadingTexts.ShowVersion(remote!.version ?? "");
            EngineLog.Log("----------更新完成--------");
            yield break;
        }

        downloadSpeed = "";
        disSecond = DateTime.Now;
        numIndex = 0;
        EngineLog.Log("开始尝试更新");
        _batchManifest = (localPath, remoteBytes, signed ? _acceptedSignature : null);
        yield return StartTask(DownLoadBundleFiles(selection.Downloads, ShowDownloadProgress, isfinish =>
        {
            if (isfinish)
            {
                foreach (var old in selection.Superseded) DeleteQuietly(old);
                LoadingTexts.ShowVersion(remote!.version ?? "");
                EngineLog.Log("----------更新完成--------");
            }
            else
            {
                UpdateLog.Error("----------更新失败--------");
            }
        }));
    }

    /// <summary>The manifest in <paramref name="text"/> when it can be used: it parses and its own
    /// version can be compared. A version such as "1..3" or "1.x.0" would block every later update,
    /// so such a manifest counts as missing.</summary>
    internal static FileMD5? ReadUsableManifest(string text, out string problem)
    {
        problem = "";
        if (text.Length == 0) return null;
        if (!FileMD5.TryParse(text, out var manifest, out problem)) return null;
        try
        {
            // Called only for its exception. "1.x.0" throws and rejects the manifest, but "1.2" or
            // a missing version yields null without throwing, so the manifest stays usable and
            // CompareVersion then returns true for it.
            StringTool.SplitVersion(manifest!.version);
            return manifest;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>A remote manifest within the record limit and naming each file once.</summary>
    private static bool IsWithinBounds(FileMD5 remote, out string problem)
    {
        problem = "";
        int max = Settings.Current.ManifestMaxRecords;
        if (remote.files.Count > max)
        {
            problem = $"the manifest lists {remote.files.Count} files, over the limit of {max}";
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in remote.files)
        {
            // Names are compared by exact case, and a null name counts as "", so a second nameless
            // record is a duplicate.
            if (seen.Add(f.file ?? "")) continue;
            problem = $"the file \"{f.file}\" is listed more than once";
            return false;
        }
        return true;
    }

    /// <summary>One line for the log instead of the whole manifest: its version and its number of files.</summary>
    private static string Summary(FileMD5? m, string text, string problem) =>
        m is not null ? $"(version {m.version}, {m.files.Count} files)"
        : text.Length == 0 ? "(none)"
        : $"(unreadable, {text.Length} characters: {problem})";

    /// <summary>A manifest that cannot be read ends the update; the local content stays as it is.</summary>
    private static void UnreadableManifest(string detail)
    {
        // Only reports the problem; the caller has to stop the task itself.
        LoadingTexts.ShowTips("----------更新失败，版本文件无法解析--------");
        UpdateLog.Error("----------更新失败，版本文件无法解析--------\n" + detail);
    }

    /// <summary>Puts the remote manifest (and its checked signature) in place when no file changed.</summary>
    private bool SaveManifest(byte[] bytes, byte[]? signature, string localPath) =>
        ContentCommit.Apply(Array.Empty<(string, string)>(), localPath, bytes, Engine.Services.Get<ContentFileSystem>(), signature);

    /// <summary>
    /// A leftover old file must not fail an update that is already in place, so I/O and access
    /// errors are only logged.
    /// </summary>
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
        // Whole seconds: 1.9 s counts as 1. Requiring at least 1 below also prevents a division by
        // zero.
        int elapsed = (now - disSecond).Seconds;
        if (frameLength != exFrameDownLoad && elapsed >= 1)
        {
            disSecond = now;
            // The cast makes this a float subtraction, not an unsigned one. From 1,024,000 to
            // 3,072,000 bytes in 2 s gives 2,048,000 / 1024 / 2 = 1000.00 k/s.
            float speed = ((float)frameLength - exFrameDownLoad) * (1f / 1024f) / elapsed;
            exFrameDownLoad = frameLength;
            downloadSpeed = "\n" + speed.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " k/s";
        }
        LoadingTexts.ShowBarAndTips(FormatProgress(num, count, progress, totalLength, downloadSpeed), progress);
    }

    /// <summary>
    /// With num 1, count 5, progress 0.421, size 3.5 and no speed, this gives 1/5, 43% and 3.50M.
    /// </summary>
    internal static string FormatProgress(int num, int count, float progress, float totalLength, string speed) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "正在更新{0}/{1}......{2}%\n文件大小{3}M{4}",
            num, count, (int)Math.Ceiling(progress * 100f), totalLength.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), speed);
}
