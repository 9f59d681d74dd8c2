namespace Orrin;

/// <summary>The script function names a host binds for each engine call (none: not forwarded).</summary>
internal sealed record ScriptHookNames(
    string Awake, string Start, string Update, string OnDestroy, string FixedUpdate, string LateUpdate,
    string OnEnable, string OnDisable, string? AppFocus = null, string? AppPause = null, string? AppQuit = null,
    string? AnimatorEvent = null)
{
    /// <summary>Plain hosts: the lower-case names.</summary>
    public static readonly ScriptHookNames Plain = new("awake", "start", "update", "ondestroy", "fixedupdate", "lateupdate", "onenable", "ondisable");

    /// <summary>The main script: the "Main…" globals, with focus, pause and quit.</summary>
    public static readonly ScriptHookNames Main = new("MainAwake", "MainStart", "MainUpdate", "MainDestroy", "MainFixedUpdate", "MainLateUpdate",
        "MainOnEnable", "MainOnDisable", "MainOnAppFocus", "MainOnAppPause", "MainOnAppQuit");

    /// <summary>Object-style tables: the plain names and the animation event.</summary>
    public static readonly ScriptHookNames Component = Plain with { AnimatorEvent = "onanimatorevent" };
}
