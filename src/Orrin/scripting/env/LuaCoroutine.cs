using System.Collections;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// A Lua coroutine driven as a native enumerator, so a script function can be a step-wise task:
/// each MoveNext resumes it; what it yields becomes Current (nil waits one frame, a
/// WaitForSeconds a time, another task or enumerator runs first). Yield only from Lua frames.
/// </summary>
public sealed unsafe class LuaCoroutine : LuaRef, IEnumerator
{
    private readonly IntPtr _thread;
    private bool _finished;

    /// <summary>Wraps the function or coroutine at idx of <paramref name="L"/>.</summary>
    internal LuaCoroutine(LuaEnv env, IntPtr L, int idx) : base(env, CreateThread(L, idx, out var thread))
    {
        _thread = thread;
    }

    private static int CreateThread(IntPtr L, int idx, out IntPtr thread)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) == LUA_TTHREAD)
        {
            thread = lua_tothread(L, idx);
            lua_pushvalue(L, idx);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        thread = lua_newthread(L);
        lua_pushvalue(L, idx);
        lua_xmove(L, thread, 1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished) return false;
        Env.AssertMainThread();
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaCoroutine));
        int status = lua_status(_thread);
        if (status != LUA_OK && status != LUA_YIELD) return Finish();
        if (status == LUA_OK && lua_gettop(_thread) == 0) return Finish(); // already returned
        int nres;
        int call = Env.BeginCall(_thread);
        status = lua_resume(_thread, Env.CurrentThread, 0, &nres);
        bool quitStop = Env.EndCall(call) == LuaEnv.StopQuitReason;
        if (status == LUA_YIELD)
        {
            Current = nres > 0 ? Env.Bridge.ToAny(_thread, -nres) : null;
            lua_pop(_thread, nres);
            return true;
        }
        if (status == LUA_OK)
        {
            lua_settop(_thread, 0);
            return Finish();
        }
        string message = ToStringUtf8(_thread, -1) ?? "(error object is not a string)";
        IntPtr L = Env.CurrentThread;
        lua_checkstack(L, 2);
        var bytes = System.Text.Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = bytes) luaL_traceback(L, _thread, p, 0);
        string text = ToStringUtf8(L, -1) ?? message;
        lua_pop(L, 1);
        // A coroutine that died is reset; one that could not be resumed at all (it is running,
        // or it is the main thread) keeps its stack and only loses the message.
        int after = lua_status(_thread);
        if (after != LUA_OK && after != LUA_YIELD) lua_closethread(_thread, L);
        else lua_pop(_thread, 1);
        Finish();
        throw new LuaScriptException(text) { StoppedForQuit = quitStop };
    }

    private bool Finish()
    {
        _finished = true;
        Current = null;
        Dispose();
        return false;
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");
}
