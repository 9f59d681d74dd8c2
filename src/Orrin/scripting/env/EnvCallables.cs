/*
 * Each helper is built once per process, and its constructor registers it in LuaCallable's shared
 * table; no environment is captured, because dispatch passes in the calling one.
 */
using Orrin.Engine;

namespace Orrin;

/// <summary>Native helpers every environment installs.</summary>
internal static class EnvCallables
{
    public static readonly LuaCallable Print = new DelegateCallable("print", static (_, L) =>
    {
        // Only argument 1 is logged; null text becomes an empty line.
        EngineLog.Log(LuaNative.ToStringUtf8(L, 1) ?? "");
        return 0;
    });

    public static readonly LuaCallable Searcher = new DelegateCallable("require", static (env, L) => env.Search(L));

    /// <summary>
    /// Returns nothing while the call may run on, and the error text once it is stopped.
    /// </summary>
    public static readonly LuaCallable Budget = new DelegateCallable("budget", static (env, L) => env.CheckBudget(L));

    public static readonly LuaCallable Enter = new DelegateCallable("enter", static (env, L) => env.EnterThread(L));

    /// <summary>
    /// Takes the token Enter pushed; 0 means the thread was never listed, so nothing is dropped.
    /// </summary>
    public static readonly LuaCallable Leave = new DelegateCallable("leave", static (env, L) => env.LeaveThread(L));

    public static readonly LuaCallable Scan = new DelegateCallable("scan", static (env, L) => env.ScanPattern(L));

    public static readonly LuaCallable PatternLimit = new DelegateCallable("patternLimit", static (_, L) => LuaEnv.PatternLimit(L));

    public static readonly LuaCallable Deferred = new DelegateCallable("deferred", static (env, L) => env.FinalizersDeferred(L));

    public static readonly LuaCallable FinalizerStopped = new DelegateCallable("finalizerStopped", static (env, L) => env.FinalizerStopped(L));
}
