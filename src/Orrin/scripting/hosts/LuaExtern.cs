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
    private static LuaEnv? luaEnv;

    public TextAsset? luaScript;
    public string luaName = "";
    /// <summary>Not used by this host; cleared when it is destroyed.</summary>
    public List<Injection> injections = new();

    private LuaTable? scriptEnv;
    private LuaFunction? luaAwake, luaStart, luaOnDestroy, luaOnEnable, luaOnDisable, luaLateUpdate, luaOnAppQuit;
    private LuaFunction? luaUpdate, luaFixedUpdate, luaOnAppFocus, luaOnAppPause;

    /// <summary>Sets the environment all <see cref="LuaExtern"/> hosts share.</summary>
    public static void SetLuaEnv(LuaEnv newLuaEnv) => luaEnv = newLuaEnv;

    /// <summary>Attaches a host to <paramref name="go"/> and runs its script before returning.</summary>
    public static LuaExtern Add(SceneObject go, TextAsset? newLuaScript, string newLuaName, bool isMain)
    {
        ArgumentNullException.ThrowIfNull(go);
        ScriptTables.Require(luaEnv, nameof(LuaExtern));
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
        var env = ScriptTables.Require(luaEnv, nameof(LuaExtern));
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
                luaAwake = scriptEnv.GetFunction("MainAwake");
                luaStart = scriptEnv.GetFunction("MainStart");
                luaUpdate = scriptEnv.GetFunction("MainUpdate");
                luaOnDestroy = scriptEnv.GetFunction("MainDestroy");
                luaFixedUpdate = scriptEnv.GetFunction("MainFixedUpdate");
                luaLateUpdate = scriptEnv.GetFunction("MainLateUpdate");
                luaOnEnable = scriptEnv.GetFunction("MainOnEnable");
                luaOnDisable = scriptEnv.GetFunction("MainOnDisable");
                luaOnAppFocus = scriptEnv.GetFunction("MainOnAppFocus");
                luaOnAppPause = scriptEnv.GetFunction("MainOnAppPause");
                luaOnAppQuit = scriptEnv.GetFunction("MainOnAppQuit");
            }
            else
            {
                scriptEnv.Set("self", this);
                env.DoString(luaScript.Text, luaName, scriptEnv);
                InitLuaFunction();
            }
        }
        luaAwake?.Invoke();
    }

    private void InitLuaFunction()
    {
        var t = scriptEnv!;
        luaAwake = t.GetFunction("awake");
        luaStart = t.GetFunction("start");
        luaUpdate = t.GetFunction("update");
        luaOnDestroy = t.GetFunction("ondestroy");
        luaFixedUpdate = t.GetFunction("fixedupdate");
        luaLateUpdate = t.GetFunction("lateupdate");
        luaOnEnable = t.GetFunction("onenable");
        luaOnDisable = t.GetFunction("ondisable");
    }

    protected override void Start() => luaStart?.Invoke();

    protected override void Update() => luaUpdate?.Invoke(FrameTime.Delta, FrameTime.UnscaledDelta);

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke(FrameTime.FixedStep);

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void OnEnabled() => luaOnEnable?.Invoke();

    protected override void OnDisabled() => luaOnDisable?.Invoke();

    protected override void OnApplicationFocus(bool focused) => luaOnAppFocus?.Invoke(focused);

    protected override void OnApplicationPause(bool paused) => luaOnAppPause?.Invoke(paused);

    protected override void OnApplicationQuit() => luaOnAppQuit?.Invoke();

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (luaOnDestroy is { IsAlive: true }) luaOnDestroy.Invoke();
        }
        finally
        {
            TearDown();
        }
    }

    private void TearDown()
    {
        ScriptTables.Release(ref luaStart);
        ScriptTables.Release(ref luaUpdate);
        ScriptTables.Release(ref luaOnDestroy);
        ScriptTables.Release(ref luaAwake);
        ScriptTables.Release(ref luaOnEnable);
        ScriptTables.Release(ref luaOnDisable);
        ScriptTables.Release(ref luaFixedUpdate);
        ScriptTables.Release(ref luaLateUpdate);
        // The component never runs again; its focus, pause and quit handles go too.
        ScriptTables.Release(ref luaOnAppFocus);
        ScriptTables.Release(ref luaOnAppPause);
        ScriptTables.Release(ref luaOnAppQuit);
        ScriptTables.Release(ref scriptEnv);
        injections.Clear();
    }
}
