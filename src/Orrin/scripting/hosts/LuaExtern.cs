using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The main script host, and the host scripts attach in plain mode. Main mode runs its script in
/// the global environment and forwards to "MainUpdate" and the other "Main…" functions, with frame
/// times, physics step and application focus, pause and quit; plain mode runs it in its own table
/// and forwards to "update" and the other lower-case names.
/// </summary>
public sealed class LuaExtern : SceneComponent
{
    public TextAsset? luaScript;
    public string luaName = "";
    /// <summary>Not used by this host; cleared when it is destroyed.</summary>
    public List<Injection> injections = new();

    private LuaTable? scriptEnv;
    private readonly ScriptHooks hooks = new();

    /// <summary>Sets the environment the current engine's <see cref="LuaExtern"/> hosts share.</summary>
    public static void SetLuaEnv(LuaEnv newLuaEnv) => ScriptHostEnvironments.OfCurrentEngine.Extern = newLuaEnv;

    private static LuaEnv RequireEnv(Engine.Engine engine) =>
        ScriptTables.Require(engine.Services.Find<ScriptHostEnvironments>()?.Extern, nameof(LuaExtern));

    /// <summary>Attaches a host to <paramref name="go"/> and runs its script before returning.</summary>
    public static LuaExtern Add(SceneObject go, TextAsset? newLuaScript, string newLuaName, bool isMain)
    {
        ArgumentNullException.ThrowIfNull(go);
        RequireEnv(go.Engine);
        var host = go.AddComponent<LuaExtern>();
        host.luaScript = newLuaScript;
        host.luaName = newLuaName ?? "";
        host.InitScriptEnv(isMain);
        return host;
    }

    /// <summary>The script table of the first host on <paramref name="go"/> that runs in <paramref name="tableObj"/>, or none.</summary>
    public static LuaTable? Get(SceneObject go, LuaTable tableObj)
    {
        foreach (var c in go.Components)
            if (c is LuaExtern { scriptEnv: { } t } && !c.IsDestroyed && t.RawEquals(tableObj)) return t;
        return null;
    }

    private void InitScriptEnv(bool isMain)
    {
        var env = RequireEnv(Engine);
        scriptEnv = ScriptTables.NewHostTable(env);
        if (luaScript is not null)
        {
            if (isMain)
            {
                var g = env.Global;
                g.Set("__Main", SceneObject);
                g.Set("__IsEditor", Const.IS_EDITOR);
                g.Set("__PlatformType", Const.PLATFORM_TYPE);
                g.Set("__Channel", ChannelConfig.CHANNEL);
                g.Set("__LoginChannel", ChannelConfig.LOGINCHANNEL);
                g.Set("__SubChannel", ChannelConfig.SUBCHANNEL);
                env.DoString(luaScript.Text, "chunk");
                // The main script defines globals; the host table reads through to them.
                hooks.Bind(scriptEnv, ScriptHookNames.Main);
            }
            else
            {
                scriptEnv.Set("self", this);
                env.DoString(luaScript.Text, luaName, scriptEnv);
                hooks.Bind(scriptEnv, ScriptHookNames.Plain);
            }
        }
        hooks.Awake?.Invoke();
    }

    protected override void Start() => hooks.Start?.Invoke();

    protected override void Update() => hooks.Update?.Invoke(FrameTime.Delta, FrameTime.UnscaledDelta);

    protected override void FixedUpdate() => hooks.FixedUpdate?.Invoke(FrameTime.FixedStep);

    protected override void LateUpdate() => hooks.LateUpdate?.Invoke();

    protected override void OnEnabled() => hooks.OnEnable?.Invoke();

    protected override void OnDisabled() => hooks.OnDisable?.Invoke();

    protected override void OnApplicationFocus(bool focused) => hooks.AppFocus?.Invoke(focused);

    protected override void OnApplicationPause(bool paused) => hooks.AppPause?.Invoke(paused);

    protected override void OnApplicationQuit() => hooks.AppQuit?.Invoke();

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (hooks.OnDestroy is { IsAlive: true }) hooks.OnDestroy.Invoke();
        }
        finally
        {
            // The focus, pause and quit handles stay bound, as the host's contract has it; the
            // environment's disposal releases them.
            hooks.ReleaseLifecycle();
            ScriptTables.Release(ref scriptEnv);
            injections.Clear();
        }
    }
}
