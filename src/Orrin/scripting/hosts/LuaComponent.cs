using Orrin.Engine;

namespace Orrin;

/// <summary>
/// A host for an object-style Lua table: created by <see cref="Add"/> when the table's "ctor"
/// accepts it, and forwarding every life-cycle call to the table's functions with the table as
/// first argument.
/// </summary>
public sealed class LuaComponent : SceneComponent
{
    private LuaTable? scriptEnv;
    private LuaFunction? luaAwake, luaStart, luaUpdate, luaOnDestroy, luaFixedUpdate, luaLateUpdate, luaOnEnable, luaOnDisable, luaAnimatorEvent;

    /// <summary>
    /// Calls tableObj.ctor(tableObj); when it returns exactly one value a host is attached and
    /// tableObj returned, otherwise (no ctor, not a function, nothing or several values returned)
    /// nothing is attached and none returned. An error the ctor raises reaches the caller.
    /// </summary>
    public static LuaTable? Add(SceneObject go, LuaTable tableObj)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(tableObj);
        object?[] results;
        using (var ctor = tableObj.GetFunction("ctor"))
        {
            if (ctor is null) return null;
            results = ctor.Call(tableObj);
        }
        if (results.Length != 1) return null;

        var host = go.AddComponent<LuaComponent>();
        var t = host.scriptEnv = tableObj.NewHandle();
        host.luaAwake = t.GetFunction("awake");
        host.luaStart = t.GetFunction("start");
        host.luaUpdate = t.GetFunction("update");
        host.luaOnDestroy = t.GetFunction("ondestroy");
        host.luaFixedUpdate = t.GetFunction("fixedupdate");
        host.luaLateUpdate = t.GetFunction("lateupdate");
        host.luaOnEnable = t.GetFunction("onenable");
        host.luaOnDisable = t.GetFunction("ondisable");
        host.luaAnimatorEvent = t.GetFunction("onanimatorevent");
        host.luaAwake?.Invoke(t);
        return tableObj;
    }

    public static LuaTable? Get(SceneObject go, LuaTable tableObj)
    {
        foreach (var c in go.Components)
            if (c is LuaComponent { scriptEnv: { } t } && !c.IsDestroyed && t.RawEquals(tableObj)) return t;
        return null;
    }

    protected override void Start() => luaStart?.Invoke(scriptEnv);

    protected override void Update() => luaUpdate?.Invoke(scriptEnv);

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke(scriptEnv);

    protected override void LateUpdate() => luaLateUpdate?.Invoke(scriptEnv);

    protected override void OnEnabled() => luaOnEnable?.Invoke(scriptEnv);

    protected override void OnDisabled() => luaOnDisable?.Invoke(scriptEnv);

    /// <summary>The animation event "OnAnimatorEvent" with its text parameter.</summary>
    public void OnAnimatorEvent(string parameter) => luaAnimatorEvent?.Invoke(scriptEnv, parameter);

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (luaOnDestroy is { IsAlive: true }) luaOnDestroy.Invoke(scriptEnv);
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
            ScriptTables.Release(ref luaAnimatorEvent);
            ScriptTables.Release(ref scriptEnv);
        }
    }
}
