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
    private static LuaEnv? luaEnv;

    public TextAsset? luaScript;
    public string luaName = "";
    public List<Injection> injections = new();

    private LuaTable? scriptEnv;
    private LuaFunction? luaAwake, luaStart, luaUpdate, luaOnDestroy, luaFixedUpdate, luaLateUpdate, luaOnEnable, luaOnDisable;

    public static void SetLuaEnv(LuaEnv newLuaEnv) => luaEnv = newLuaEnv;

    public static LuaTable? Get(SceneObject go, LuaTable tableObj)
    {
        foreach (var c in go.Components)
            if (c is LuaBehaviour { scriptEnv: { } t } && !c.IsDestroyed && t.RawEquals(tableObj)) return t;
        return null;
    }

    protected override void OnCreated()
    {
        var env = ScriptTables.Require(luaEnv, nameof(LuaBehaviour));
        scriptEnv = ScriptTables.NewHostTable(env);
        scriptEnv.Set("self", this);
        foreach (var injection in injections) scriptEnv.Set(injection.name, injection.value);
        if (luaScript is not null)
        {
            env.DoString(luaScript.Text, luaName, scriptEnv);
            luaAwake = scriptEnv.GetFunction("awake");
            luaStart = scriptEnv.GetFunction("start");
            luaUpdate = scriptEnv.GetFunction("update");
            luaOnDestroy = scriptEnv.GetFunction("ondestroy");
            luaFixedUpdate = scriptEnv.GetFunction("fixedupdate");
            luaLateUpdate = scriptEnv.GetFunction("lateupdate");
            luaOnEnable = scriptEnv.GetFunction("onenable");
            luaOnDisable = scriptEnv.GetFunction("ondisable");
        }
        luaAwake?.Invoke();
    }

    protected override void Start() => luaStart?.Invoke();

    protected override void Update() => luaUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke();

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void OnEnabled() => luaOnEnable?.Invoke();

    protected override void OnDisabled() => luaOnDisable?.Invoke();

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (luaOnDestroy is { IsAlive: true }) luaOnDestroy.Invoke();
        }
        finally
        {
            ScriptTables.Release(ref luaAwake);
            ScriptTables.Release(ref luaStart);
            ScriptTables.Release(ref luaUpdate);
            ScriptTables.Release(ref luaOnDestroy);
            ScriptTables.Release(ref luaFixedUpdate);
            ScriptTables.Release(ref luaLateUpdate);
            ScriptTables.Release(ref luaOnEnable);
            ScriptTables.Release(ref luaOnDisable);
            ScriptTables.Release(ref scriptEnv);
            injections.Clear();
        }
    }
}
