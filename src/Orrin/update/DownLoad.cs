using System.Collections;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;
using Orrin.Engine.Web;

namespace Orrin;

/// <summary>
/// The hot-fix test screen: its button fetches an archive from <see cref="path"/>, writes the
/// script "luaScript.lua.txt" from it into the persistent folder and runs it in a script
/// environment of its own (not the game's). A development screen: only development builds
/// register its scene (<see cref="DownLoadScene"/>).
/// </summary>
public sealed class DownLoad : SceneComponent
{
    public const string ScriptAsset = "luaScript.lua.txt";
    public const string HotfixModule = "Logic.Check.luaScript";

    /// <summary>The hot-fix archive's URL; the setting --hotfix-url unless the scene sets another.</summary>
    public string path = Settings.Current.HotfixUrl;
    public UIButton? m_Button;
    public UISlider? slider;
    public UIText? progressText;
    /// <summary>The downloaded archive, kept after the fetch.</summary>
    public ContentArchive? assetBundle;

    private LuaEnv? _hotfixEnv;

    /// <summary>The environment the last fetched script ran in (none before).</summary>
    internal LuaEnv? HotfixEnv => _hotfixEnv;

    protected override void Start()
    {
        if (m_Button is not null) m_Button.Clicked += StartDownLoad;
    }

    public void StartDownLoad()
    {
        EngineLog.Log("开始下载更新！");
        StartTask(GetAssetBundle(ExcuteHotFix));
    }

    public IEnumerator GetAssetBundle(Action callBack)
    {
        // The screen fetches over http(s) only: a "file:" URL or a path would run a local archive's script.
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || !WebRequest.IsHttp(uri))
        {
            EngineLog.Log("DownLoad Err: only http and https URLs are fetched, not " + path);
            yield break;
        }
        var request = WebRequest.GetHttp(uri);
        request.StallTimeout = TimeSpan.FromSeconds(Settings.Current.RequestStallSeconds);
        SetSlider(50);
        request.Send();
        while (!request.IsDone)
        {
            float fraction = request.DownloadProgress;
            EngineLog.Log(fraction);
            SetSlider(fraction);
            if (progressText is not null) progressText.Text = (int)Math.Floor(fraction * 100) + "%";
            yield return null;
        }
        if (progressText is not null) progressText.Text = "100%";
        SetSlider(1);
        yield return new WaitForSeconds(1f);

        FindSceneObject("Canvas")?.SetActive(false);

        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            EngineLog.Log("DownLoad Err: " + request.Error);
            yield break;
        }
        assetBundle = ContentArchive.LoadFromMemory(request.Bytes, "hotfix", Settings.Current.ArchiveLimits);
        var script = assetBundle?.LoadAsset<TextAsset>(ScriptAsset);
        if (script is null)
        {
            // Nothing is written, so an earlier script is not run in its place.
            UpdateLog.Error("DownLoad: the hot-fix archive has no " + ScriptAsset);
            yield break;
        }
        string target = ContentFolders.Persistent + "/" + ScriptAsset;
        WriteReplacing(target, script.Text);
        EngineLog.Log("下载资源成功！new Path : " + target);
        callBack();
    }

    /// <summary>Runs the fetched script in a fresh environment whose only loader is <see cref="MyLoader"/>.</summary>
    public void ExcuteHotFix()
    {
        EngineLog.Log("开始执行热更脚本 luaScript");
        _hotfixEnv?.Dispose();
        _hotfixEnv = new LuaEnv();
        _hotfixEnv.AddLoader(MyLoader);
        _hotfixEnv.DoString("require '" + HotfixModule + "'", "chunk");
    }

    /// <summary>
    /// The hot-fix environment's loader: the module's stored name (its last part for modules of the
    /// script folders, as in the archive "lua") + ".lua.txt" in the persistent folder, so
    /// "Logic.Check.luaScript" finds the fetched "luaScript.lua.txt".
    /// </summary>
    public byte[]? MyLoader(ref string filePath)
    {
        string name = LuaMgr.ScriptAssetName(filePath);
        string root = ContentFolders.Persistent;
        string file = root + "/" + name + ".lua.txt";
        EngineLog.Log("执行脚本路径：" + file);
        var bytes = ScriptLoaders.ReadScript(root, name + ".lua.txt");
        if (bytes is not null) filePath = name;
        return bytes;
    }

    private void SetSlider(float value)
    {
        if (slider is not null) slider.Value = value;
    }

    private SceneObject? FindSceneObject(string name)
    {
        foreach (var o in Engine.Objects)
            if (o.Name == name && !o.IsDestroyed && o.Transform.Parent is null) return o;
        return null;
    }

    /// <summary>Writes beside the target and moves it into place, so the file is never half-written.</summary>
    private static void WriteReplacing(string target, string text)
    {
        AtomicFile.WriteAllText(target, text);
    }

    protected override void OnDestroyed()
    {
        if (m_Button is not null) m_Button.Clicked -= StartDownLoad;
        _hotfixEnv?.Dispose();
        _hotfixEnv = null;
    }
}
