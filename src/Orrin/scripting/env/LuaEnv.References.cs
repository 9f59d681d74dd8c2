/*
 * Keeps Lua values alive for native code by storing them in the registry under a number that the
 * handle owns. luaL_ref pops the copy pushed before it, so the stack height stays the same.
 */
using static Orrin.LuaNative;

namespace Orrin;

// Handles to Lua values held by native code: tables, functions and their release.
public sealed unsafe partial class LuaEnv
{
    internal LuaTable NewTable(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaFunction NewFunction(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private LuaTable NewTableFromRegistryIndex(long index)
    {
        lua_rawgeti(MainState, LUA_REGISTRYINDEX, index);
        return new LuaTable(this, luaL_ref(MainState, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Off the owner thread the number is queued, and Tick frees it later.
    /// </summary>
    internal void ReleaseReference(int r)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) luaL_unref(MainState, LUA_REGISTRYINDEX, r);
        else _released.Enqueue(r);
    }

    /// <summary>
    /// Defers even on the owner thread.
    /// </summary>
    internal void QueueRelease(int r)
    {
        if (!_disposed) _released.Enqueue(r);
    }
}
