/*
 * Calls a Lua function held by a registry reference, with fixed-arity forms for zero to four
 * arguments and an array form for any number. Each call runs the same sequence on the thread that
 * Enter returns: Enter leaves the error handler at top + 1, Push puts the function at top + 2, the
 * arguments follow, and ProtectedCall replaces function and arguments with the results. The
 * finally block then cuts the stack back to top, on success and on error alike, so results must be
 * converted before it runs.
 */
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// A handle to a Lua function. The typed Invoke forms push their arguments directly and make a
/// raw protected call with the traceback handler: no allocation per call for numbers and bools.
/// Errors raised by the function come back as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    /// <summary>
    /// The reference is a registry slot from luaL_ref; LuaEnv.NewFunction makes it from a pushed
    /// copy, so the caller's stack stays as it was.
    /// </summary>
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    public void Invoke()
    {
        // Enter stays outside the try: if it throws, top has no usable value to restore.
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.ProtectedCall(L, 0, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1>(T1 a)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.ProtectedCall(L, 1, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.Bridge.PushValue(L, b);
            // The count must equal the values pushed since Push, because lua_pcall looks for the
            // function just below that many slots.
            Env.ProtectedCall(L, 2, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.Bridge.PushValue(L, b);
            Env.Bridge.PushValue(L, c);
            Env.ProtectedCall(L, 3, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.Bridge.PushValue(L, b);
            Env.Bridge.PushValue(L, c);
            Env.Bridge.PushValue(L, d);
            Env.ProtectedCall(L, 4, 0, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// TResult cannot be inferred from arguments, so callers spell out the type arguments.
    /// </summary>
    public TResult? Func<TResult>()
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            // Asking for exactly one result makes Lua pad with nil or drop extras, so index -1 is
            // the result and never the handler.
            Env.ProtectedCall(L, 0, 1, top);
            return Env.Bridge.ToNative<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TResult? Func<T1, TResult>(T1 a)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.ProtectedCall(L, 1, 1, top);
            return Env.Bridge.ToNative<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TResult? Func<T1, T2, TResult>(T1 a, T2 b)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.Bridge.PushValue(L, b);
            Env.ProtectedCall(L, 2, 1, top);
            return Env.Bridge.ToNative<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TResult? Func<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Env.Enter(out int top);
        try
        {
            Push(L);
            Env.Bridge.PushValue(L, a);
            Env.Bridge.PushValue(L, b);
            Env.Bridge.PushValue(L, c);
            Env.ProtectedCall(L, 3, 1, top);
            return Env.Bridge.ToNative<TResult>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls with any arguments; returns every result (an empty array for none).</summary>
    public object?[] Call(params object?[]? args)
    {
        // A bare null passed for the params array means no arguments, not one nil.
        args ??= Array.Empty<object?>();
        IntPtr L = Env.Enter(out int top);
        try
        {
            // Lua's push functions do not grow the stack, so room for the function and a
            // caller-chosen number of arguments is reserved first.
            if (lua_checkstack(L, args.Length + 2) == 0) throw new ScriptBindingException("Lua stack overflow: too many arguments.");
            Push(L);
            foreach (var a in args) Env.Bridge.Push(L, a);
            Env.ProtectedCall(L, args.Length, LUA_MULTRET, top);
            // With top = 3 the handler is at 4 and two results land at 5 and 6, so n = 6 - 3 - 1 =
            // 2 and reading starts at top + 2.
            int n = lua_gettop(L) - top - 1;
            if (n == 0) return Array.Empty<object?>();
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = Env.Bridge.ToNative(L, top + 2 + i, typeof(object));
            return results;
        }
        finally { lua_settop(L, top); }
    }
}
