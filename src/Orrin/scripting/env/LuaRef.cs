using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// A native handle to a Lua value, held as a registry reference. Dispose it when done; a handle
/// that is only dropped is released on the main thread by the next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    public LuaEnv Env { get; }

    /// <summary>False once disposed (or once its environment was disposed).</summary>
    public bool IsAlive => _ref > 0 && !Env.IsDisposed;

    internal int Reference => _ref;

    /// <summary>Pushes the referenced value onto <paramref name="L"/>, a thread of the same environment.</summary>
    internal void Push(IntPtr L)
    {
        if (_ref <= 0 || Env.IsDisposed) throw new ObjectDisposedException(GetType().Name, "The Lua handle has been released.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Pushes the value for use in <paramref name="env"/>; values of another environment are refused.</summary>
    internal void PushFrom(IntPtr L, LuaEnv env)
    {
        if (!ReferenceEquals(env, Env)) throw new ScriptBindingException("A value of one Lua environment cannot be used in another.");
        Push(L);
    }

    /// <summary>A second registry reference to the same value, owned by the caller.</summary>
    internal int DuplicateReference()
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally { lua_settop(L, top); }
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = LUA_NOREF;
        GC.SuppressFinalize(this);
        if (r > 0) Env.ReleaseReference(r);
    }

    ~LuaRef()
    {
        if (_ref > 0) Env.QueueRelease(_ref);
    }
}
