using EngineHost = Orrin.Engine.Engine;
using System.Collections;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Drives the client from launch until the scripts take over: fixes the frame rate, runs the
/// content update, opens every archive, then hands over to the script environment and ticks it
/// every frame.
/// </summary>
public sealed class Main : SceneComponent
{
    /// <summary>The current engine's script environment entry: <see cref="LuaMgr"/> unless replaced.
    /// While it is unset the start-up stops after the archives are loaded.</summary>
    public static IScriptStarter? ScriptStarter
    {
        get => EngineHost.Current.Services.Get<StarterSlot>().Starter;
        set => EngineHost.Current.Services.Get<StarterSlot>().Starter = value;
    }

    private sealed class StarterSlot
    {
        public IScriptStarter? Starter = LuaMgr.Starter;
    }

    /// <summary>Set when the last archive has been loaded; cleared when the scripts start.</summary>
    public bool isLoadABSuccess;

    /// <summary>Set once the script environment exists; it is ticked every frame from then on.</summary>
    public bool isLuaInitSuccess;

    protected override void Start()
    {
        Engine.TargetFrameRate = 60;
        StartTask(GameStart());
    }

    private IEnumerator GameStart()
    {
        EngineLog.Log("---------Start Game---------");
        LoggerHelper.GetInstance(); // installs the capture of engine error lines and the report timer
        LoadingTexts.ShowTips("");
        yield return ResourcesUpdator.GetInstance().StartUpdate();

        yield return new WaitForSeconds(0.1f);

        EngineLog.Log("---------Start LoadAB---------");
        LoadingTexts.ShowTips("加载资源");
        var loader = InitMgr.GetInstance();
        loader.LoadAbList();
        loader.LoadABAsync((n, count) =>
        {
            if (n >= count) isLoadABSuccess = true;
        });
    }

    protected override void Update()
    {
        if (isLuaInitSuccess)
        {
            ScriptStarter?.Tick();
        }
        else if (isLoadABSuccess && ScriptStarter is { } starter)
        {
            isLoadABSuccess = false;
            starter.InitLua(this);
            isLuaInitSuccess = true;
        }
    }
}
