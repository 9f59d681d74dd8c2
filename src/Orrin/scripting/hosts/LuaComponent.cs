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
    private readonly ScriptHooks hooks = new();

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
        host.hooks.Bind(t, ScriptHookNames.Component);
        host.hooks.Awake?.Invoke(t);
        return tableObj;
    }

    public static LuaTable? Get(SceneObject go, LuaTable tableObj)
    {
        foreach (var c in go.Components)
            if (c is LuaComponent { scriptEnv: { } t } && !c.IsDestroyed && t.RawEquals(tableObj)) return t;
        return null;
    }

    protected override void Start() => hooks.Start?.Invoke(scriptEnv);

    protected override void Update() => hooks.Update?.Invoke(scriptEnv);

    protected override void FixedUpdate() => hooks.FixedUpdate?.Invoke(scriptEnv);

    protected override void LateUpdate() => hooks.LateUpdate?.Invoke(scriptEnv);

    protected override void OnEnabled() => hooks.OnEnable?.Invoke(scriptEnv);

    protected override void OnDisabled() => hooks.OnDisable?.Invoke(scriptEnv);

    /// <summary>The animation event "OnAnimatorEvent" with its text parameter.</summary>
    public void OnAnimatorEvent(string parameter) => hooks.AnimatorEvent?.Invoke(scriptEnv, parameter);

    protected override void OnDestroyed()
    {
        try
        {
            // At shutdown the environment may be gone before its hosts.
            if (hooks.OnDestroy is { IsAlive: true }) hooks.OnDestroy.Invoke(scriptEnv);
        }
        finally
        {
            hooks.ReleaseAll();
            ScriptTables.Release(ref scriptEnv);
        }
    }
}
