using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// A script host placed on a scene object ahead of time: its script, chunk name and injected
/// objects are set before the object is activated (by a template, a clone, or code that adds it
/// to an inactive object). It sets itself up when the engine creates it.
/// </summary>
public sealed class LuaBehaviour : SceneComponent
{
    public TextAsset? luaScript;
    public string luaName = "";
    public List<Injection> injections = new();

    private LuaTable? scriptEnv;
    private readonly ScriptHooks hooks = new();

    /// <summary>Sets the environment the current engine's <see cref="LuaBehaviour"/> hosts share.</summary>
    public static void SetLuaEnv(LuaEnv newLuaEnv) => ScriptHostEnvironments.OfCurrentEngine.Behaviour = newLuaEnv;

    public static LuaTable? Get(SceneObject go, LuaTable tableObj)
    {
        foreach (var c in go.Components)
            if (c is LuaBehaviour { scriptEnv: { } t } && !c.IsDestroyed && t.RawEquals(tableObj)) return t;
        return null;
    }

    protected override void OnCreated()
    {
        var env = ScriptTables.Require(Engine.Services.Find<ScriptHostEnvironments>()?.Behaviour, nameof(LuaBehaviour));
        scriptEnv = ScriptTables.NewHostTable(env);
        scriptEnv.Set("self", this);
        foreach (var injection in injections) scriptEnv.Set(injection.name, injection.value);
        if (luaScript is not null)
        {
            env.DoString(luaScript.Text, luaName, scriptEnv);
            hooks.Bind(scriptEnv, ScriptHookNames.Plain);
        }
        hooks.Awake?.Invoke();
    }

    protected override void Start() => hooks.Start?.Invoke();

    protected override void Update() => hooks.Update?.Invoke();

    protected override void FixedUpdate() => hooks.FixedUpdate?.Invoke();

    protected override void LateUpdate() => hooks.LateUpdate?.Invoke();

    protected override void OnEnabled() => hooks.OnEnable?.Invoke();

    protected override void OnDisabled() => hooks.OnDisable?.Invoke();

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (hooks.OnDestroy is { IsAlive: true }) hooks.OnDestroy.Invoke();
        }
        finally
        {
            hooks.ReleaseAll();
            ScriptTables.Release(ref scriptEnv);
            injections.Clear();
        }
    }
}
