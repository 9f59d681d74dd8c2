using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Timers for scripts, on game time: <c>after(seconds, fn)</c> calls fn once, <c>every(seconds, fn)</c>
/// every interval; both return a <see cref="ScriptTimer"/> to cancel. Given an owner (a scene object
/// or component, such as a screen's panel or a host), the timer ends when the owner is destroyed.
/// The globals <c>after</c> and <c>every</c> of every script environment call these.
/// </summary>
[LuaCallCSharp]
public static class ScriptTimers
{
    // Tail calls: an error about the arguments names the script's line, not these.
    internal const string GlobalsSource = """
        local timers
        function after(...) timers = timers or CS.Orrin.ScriptTimers; return timers.After(...) end
        function every(...) timers = timers or CS.Orrin.ScriptTimers; return timers.Every(...) end
        """;

    /// <summary>Calls <paramref name="fn"/> once, <paramref name="seconds"/> of game time from now (0: at the next timer tick).</summary>
    public static ScriptTimer After(double seconds, LuaFunction fn) => Make(seconds, fn, false, null);

    /// <summary>As <see cref="After(double, LuaFunction)"/>; ends unfired when <paramref name="owner"/> is destroyed.</summary>
    public static ScriptTimer After(double seconds, LuaFunction fn, EngineObject owner) => Make(seconds, fn, false, Owner(owner));

    /// <summary>Calls <paramref name="fn"/> every <paramref name="seconds"/> of game time, the first time one interval from now;
    /// a long frame runs the ticks it passed.</summary>
    public static ScriptTimer Every(double seconds, LuaFunction fn) => Make(seconds, fn, true, null);

    /// <summary>As <see cref="Every(double, LuaFunction)"/>; ends when <paramref name="owner"/> is destroyed.</summary>
    public static ScriptTimer Every(double seconds, LuaFunction fn, EngineObject owner) => Make(seconds, fn, true, Owner(owner));

    internal static void InstallGlobals(LuaEnv env) => LuaHelperChunks.Run(env, GlobalsSource, "timers");

    private static EngineObject Owner(EngineObject? owner)
    {
        if (owner is null || owner.IsDestroyed) throw new ScriptBindingException("the timer's owner is nil or destroyed");
        return owner;
    }

    private static ScriptTimer Make(double seconds, LuaFunction fn, bool repeats, EngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(fn);
        if (!double.IsFinite(seconds) || seconds < 0 || (repeats && seconds <= 0))
            throw new ScriptBindingException($"{(repeats ? "every" : "after")} needs a {(repeats ? "positive" : "non-negative")} number of seconds, got {seconds}");
        return new ScriptTimer(Engine.Engine.Current, fn, seconds, repeats, owner);
    }
}
