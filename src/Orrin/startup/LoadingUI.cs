using EngineHost = Orrin.Engine.Engine;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The loading screen every start-up stage writes to through <see cref="Instance"/>: a background,
/// a progress bar with a caption, a free-standing tips line and a version label. It shows either
/// the bar group or the tips line, never both.
/// </summary>
public sealed class LoadingUI : SceneComponent
{
    public const string BackgroundArchive = "loading";
    public const string BackgroundTexture = "loading_kelvix";

    private static readonly string[] ChildPaths = { "RawImage", "BarBg", "BarBg/Bar", "BarBg/Tips", "Tips", "Version" };

    public UIRawImage? bg;
    public SceneObject? bar;
    public UIImage? loadingBar;
    public UIText? barTips;
    public UIText? tips;
    public UIText? version;

    /// <summary>The first live loading screen; a destroyed one counts as unset.</summary>
    public static LoadingUI? Instance => InstanceSlot<LoadingUI>.OfCurrentEngine;

    /// <summary>Source of the replacement background of the current engine; unset until the archive manager is installed.</summary>
    public static ILoadingArchiveSource? ArchiveSource
    {
        get => EngineHost.TryCurrent?.Services.Find<ArchiveSourceSlot>()?.Source;
        set => EngineHost.Current.Services.Get<ArchiveSourceSlot>().Source = value;
    }

    private sealed class ArchiveSourceSlot
    {
        public ILoadingArchiveSource? Source;
    }

    public void ShowTips(string text)
    {
        if (tips is not null)
        {
            tips.Text = text ?? "";
            tips.SceneObject.SetActive(true);
        }
        bar?.SetActive(false);
    }

    public void ShowBarAndTips(string text, float level)
    {
        bar?.SetActive(true);
        tips?.SceneObject.SetActive(false);
        if (barTips is not null) barTips.Text = text ?? "";
        if (loadingBar is not null) loadingBar.FillAmount = float.IsNaN(level) ? 0f : Math.Clamp(level, 0f, 1f);
    }

    public void ShowVersion(string v)
    {
        if (version is not null) version.Text = v ?? "";
    }

    /// <summary>Starts swapping the background for the texture of the archive "loading", if there is one.</summary>
    public void tryGetNewBg()
    {
        var source = ArchiveSource;
        if (source is null)
        {
            EngineLog.Log("没有新背景图");
            return;
        }
        StartTask(source.LoadABAsync(BackgroundArchive, (succeed, _) => OnBackgroundArchive(source, succeed)));
    }

    private void OnBackgroundArchive(ILoadingArchiveSource source, bool succeed)
    {
        if (!succeed)
        {
            EngineLog.Log("没有新背景图");
            return;
        }
        var texture = source.LoadTexture(BackgroundArchive, BackgroundTexture);
        if (texture is not null && bg is not null) bg.Texture = texture;
    }

    protected override void OnCreated()
    {
        EngineLog.Log("初始化进度条");
        var slot = Engine.Services.Get<InstanceSlot<LoadingUI>>();
        if (slot.Value is null) slot.Value = this;
        else EngineObject.Destroy(SceneObject);
        Bind();
    }

    protected override void Start() => tryGetNewBg();

    private void Bind()
    {
        bg = Find<UIRawImage>(ChildPaths[0]);
        bar = FindObject(ChildPaths[1]);
        loadingBar = Find<UIImage>(ChildPaths[2]);
        barTips = Find<UIText>(ChildPaths[3]);
        tips = Find<UIText>(ChildPaths[4]);
        version = Find<UIText>(ChildPaths[5]);
    }

    private SceneObject? FindObject(string path)
    {
        var obj = SceneObject.Find(path);
        // A duplicate screen is already destroyed along with its children: nothing to report.
        if (obj is null && !IsDestroyed) EngineLog.Error($"Loading screen has no child \"{path}\".");
        return obj;
    }

    private TWidget? Find<TWidget>(string path) where TWidget : SceneComponent
    {
        var obj = FindObject(path);
        if (obj is null) return null;
        var widget = obj.GetComponent<TWidget>();
        if (widget is null) EngineLog.Error($"Loading screen child \"{path}\" has no {typeof(TWidget).Name}.");
        return widget;
    }
}
