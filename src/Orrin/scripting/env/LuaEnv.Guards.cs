using static Orrin.LuaNative;

namespace Orrin;

// What Lua runs where its hook cannot reach: finalizers deferred to budgeted calls, and pattern searches bounded or handed to the stoppable matcher.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Tests: every pattern search of this environment goes to <see cref="Patterns"/>.</summary>
    internal void UseNativeMatcherOnly()
    {
        IntPtr L = Enter(out int top);
        try
        {
            PushHelper(L, Helper.NativeMatcherOnly);
            ProtectedCall(L, 0, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Runs the script finalizers a collection outside any call left waiting, under the budget.</summary>
    private void RunDeferredFinalizers()
    {
        _finalizersDeferred = false;
        IntPtr L = Enter(out int top);
        try
        {
            PushHelper(L, Helper.RunDeferred);
            ProtectedCall(L, 0, 0, top);
        }
        catch (LuaScriptException ex)
        {
            if (ex.StoppedForQuit) _log.Log("Lua finalizers (__gc) stopped: the client is quitting");
            else _log.Error("Lua finalizers (__gc) failed: " + ex.LuaError);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A finalizer stopped by the budget or a quit; said once per call.</summary>
    internal int FinalizerStopped(IntPtr L)
    {
        if (_finalizerStopLogged) return 0;
        _finalizerStopLogged = true;
        string text = "A Lua finalizer (__gc) was stopped: " + (ToStringUtf8(L, 1) ?? "");
        if (_stopReason == StopQuit) _log.Log(text);
        else _log.Error(text);
        return 0;
    }

    internal int FinalizersDeferred(IntPtr L)
    {
        _finalizersDeferred = true;
        return 0;
    }

    /// <summary>scan(s, p, init, flags, last): see <see cref="LuaPatternMatcher.Scan"/>; init is
    /// 1-based and may count from the end, as the string library's.</summary>
    internal int ScanPattern(IntPtr L)
    {
        nuint ls, lp;
        byte* s = lua_tolstring(L, 1, &ls);
        byte* p = lua_tolstring(L, 2, &lp);
        int isnum;
        long init = lua_tointegerx(L, 3, &isnum);
        int flags = (int)lua_tointegerx(L, 4, &isnum);
        long last = lua_tointegerx(L, 5, &isnum);
        if (s == null || p == null) throw new ScriptBindingException("scan expects two strings");
        long len = (long)ls;
        long from = init > 0 ? init : init == 0 || init < -len ? 1 : len + init + 1;
        if (from - 1 > len) return 0;
        return Patterns.Scan(L, s, len, p, (long)lp, from - 1, flags, last);
    }

    /// <summary>patternLimit(p): the longest subject Lua's own matcher gets with this pattern (see <see cref="LuaPatternMatcher.FastSubjectLimit"/>).</summary>
    internal static int PatternLimit(IntPtr L)
    {
        nuint lp;
        byte* p = lua_tolstring(L, 1, &lp);
        lua_pushinteger(L, p == null ? -1 : LuaPatternMatcher.FastSubjectLimit(new ReadOnlySpan<byte>(p, (int)lp)));
        return 1;
    }
}
