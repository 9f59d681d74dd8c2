using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Web;

namespace Orrin;

public sealed partial class ResourcesUpdator
{
    /// <summary>
    /// Copies every name of <see cref="abCopyList"/> from the packaged to the persistent folder.
    /// Each file is streamed to a temporary name and moved into place; the manifest is copied last
    /// and only when every file made it, so an interrupted copy never leaves a manifest that claims
    /// content the folder does not hold.
    /// </summary>
    public IEnumerator CopyFiles(CopyProgress? LoopCallBack, FinishCallback? CallBack)
    {
        string srcRoot = GetResourceSrcPath();
        string dstRoot = GetResourceUpdatePath();
        EngineLog.Log("srcFolderPath: " + srcRoot);
        EngineLog.Log("dstFolderPath: " + dstRoot);
        if (!Directory.Exists(dstRoot))
        {
            UpdateLog.Error("复制失败，目标文件夹不存在");
            CallBack?.Invoke(false);
            yield break;
        }

        int num = 0;
        int total = abCopyList.Count;
        var order = abCopyList.Where(n => n != Const.BUNDLE_NAME).Concat(abCopyList.Where(n => n == Const.BUNDLE_NAME)).ToList();
        foreach (var name in order)
        {
            if (name == Const.BUNDLE_NAME && num != total - 1) break;
            string srcPath = PathTool.Combine(srcRoot, name);
            EngineLog.Log("开始复制：" + srcPath);
            string dstPath = PathTool.Combine(dstRoot, name);
            AtomicFileWrite write;
            try { write = AtomicFile.Begin(dstPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log("复制失败：" + ex);
                continue;
            }
            using (write)
            {
                var request = NewRequest(srcPath);
                request.DownloadPath = write.TempPath;
                yield return WaitFor(request, null);

                if (NetworkTool.IsRequestError(request))
                {
                    UpdateLog.Error("DownLoad Err: " + request.Error);
                }
                else
                {
                    try
                    {
                        if (request.Result != WebRequestResult.Success) throw new IOException(request.Error);
                        write.Commit();
                        num++;
                        LoopCallBack?.Invoke((float)num / total);
                        EngineLog.Log("复制完成：" + dstPath);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Log("复制失败：" + ex);
                    }
                }
                request.Dispose();
            }
        }
        CallBack?.Invoke(num == total);
    }
}
