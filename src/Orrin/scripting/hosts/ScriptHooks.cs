namespace Orrin;

/// <summary>
/// The script functions one host forwards engine calls to, bound from a table by name. A missing
/// function leaves its handle at none and that call is skipped.
/// </summary>
internal sealed class ScriptHooks
{
    public LuaFunction? Awake, Start, Update, OnDestroy, FixedUpdate, LateUpdate, OnEnable, OnDisable;
    public LuaFunction? AppFocus, AppPause, AppQuit, AnimatorEvent;

    public void Bind(LuaTable table, ScriptHookNames names)
    {
        Awake = table.GetFunction(names.Awake);
        Start = table.GetFunction(names.Start);
        Update = table.GetFunction(names.Update);
        OnDestroy = table.GetFunction(names.OnDestroy);
        FixedUpdate = table.GetFunction(names.FixedUpdate);
        LateUpdate = table.GetFunction(names.LateUpdate);
        OnEnable = table.GetFunction(names.OnEnable);
        OnDisable = table.GetFunction(names.OnDisable);
        if (names.AppFocus is not null) AppFocus = table.GetFunction(names.AppFocus);
        if (names.AppPause is not null) AppPause = table.GetFunction(names.AppPause);
        if (names.AppQuit is not null) AppQuit = table.GetFunction(names.AppQuit);
        if (names.AnimatorEvent is not null) AnimatorEvent = table.GetFunction(names.AnimatorEvent);
    }

    /// <summary>Releases the eight life-cycle handles; focus, pause, quit and the animation event stay.</summary>
    public void ReleaseLifecycle()
    {
        ScriptTables.Release(ref Awake);
        ScriptTables.Release(ref Start);
        ScriptTables.Release(ref Update);
        ScriptTables.Release(ref OnDestroy);
        ScriptTables.Release(ref FixedUpdate);
        ScriptTables.Release(ref LateUpdate);
        ScriptTables.Release(ref OnEnable);
        ScriptTables.Release(ref OnDisable);
    }

    /// <summary>Releases every handle.</summary>
    public void ReleaseAll()
    {
        ReleaseLifecycle();
        ScriptTables.Release(ref AppFocus);
        ScriptTables.Release(ref AppPause);
        ScriptTables.Release(ref AppQuit);
        ScriptTables.Release(ref AnimatorEvent);
    }
}
