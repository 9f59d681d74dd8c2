using static Orrin.LuaNative;

namespace Orrin;

/// <summary>A handle to a Lua table. Field access honours metatables, as a script's would.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Another handle to this table, disposed independently.</summary>
    public LuaTable NewHandle() => new(Env, DuplicateReference());

    /// <summary>The field <paramref name="key"/> (through __index), converted to a native value.</summary>
    public object? Get(string key) => Get<object>(key);

    public T? Get<T>(string key)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Env.PushHelper(L, LuaEnv.Helper.Get);
            Push(L);
            PushString(L, key);
            Env.ProtectedCall(L, 2, 1, top);
            return (T?)Env.Bridge.ToNative(L, -1, typeof(T));
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The field as a function handle, or null when it is missing or not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Env.PushHelper(L, LuaEnv.Helper.Get);
            Push(L);
            PushString(L, key);
            Env.ProtectedCall(L, 2, 1, top);
            return lua_type(L, -1) == LUA_TFUNCTION ? Env.NewFunction(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Sets the field <paramref name="key"/> (through __newindex).</summary>
    public void Set(string key, object? value)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Env.PushHelper(L, LuaEnv.Helper.Set);
            Push(L);
            PushString(L, key);
            Env.Bridge.Push(L, value);
            Env.ProtectedCall(L, 3, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    public void SetMetaTable(LuaTable? metatable)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            if (metatable is null) lua_pushnil(L);
            else metatable.PushFrom(L, Env);
            lua_setmetatable(L, -2);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Same Lua table (identity, ignoring metamethods).</summary>
    public bool RawEquals(LuaTable? other)
    {
        if (other is null || !ReferenceEquals(other.Env, Env)) return false;
        if (ReferenceEquals(other, this)) return true;
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            other.Push(L);
            return lua_rawequal(L, -1, -2) != 0;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Length of the sequence part (no __len).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Env.Enter(out int top);
            try
            {
                Push(L);
                return (int)lua_rawlen(L, -1);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The table's text form as Lua prints it without __tostring: "table: 0x…".</summary>
    public override string ToString()
    {
        if (!IsAlive) return "table: (released)";
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            return "table: 0x" + lua_topointer(L, -1).ToString("x");
        }
        finally { lua_settop(L, top); }
    }
}
