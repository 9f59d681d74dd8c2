using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrin.Engine;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// A native function reachable from Lua. Every one is pushed as the same C function with its
/// id as upvalue; failures come back to Lua as (ERR, message), which the prelude's check turns
/// into a Lua error at the caller's line, so no Lua error ever unwinds a native frame.
/// </summary>
internal abstract unsafe class LuaCallable
{
    // Process-wide by nature: native callbacks find their callable by id; callables are per type, not per engine.
    private static readonly object Gate = new();
    private static LuaCallable[] s_table = new LuaCallable[256];
    private static int s_count;

    /// <summary>Address of the error sentinel (a light userdata); its value is never read.</summary>
    internal static readonly void* ErrorSentinel = (void*)NativeMemory.Alloc(1);

    protected LuaCallable(string name)
    {
        Name = name;
        lock (Gate)
        {
            if (s_count == s_table.Length)
            {
                var grown = new LuaCallable[s_table.Length * 2];
                Array.Copy(s_table, grown, s_count);
                Volatile.Write(ref s_table, grown);
            }
            Id = s_count;
            s_table[Id] = this;
            s_count++;
        }
    }

    public int Id { get; }

    /// <summary>What error messages call it ("SceneObject.Find").</summary>
    public string Name { get; }

    /// <summary>How many results every call gives (0 or 1), or -1 when it varies; picks the lightest wrapper.</summary>
    public virtual int ResultCount => -1;

    /// <summary>Reads its arguments from the stack of <paramref name="L"/>, pushes results, returns their count.</summary>
    public abstract int Call(LuaEnv env, IntPtr L);

    /// <summary>Pushes the raw C closure (errors come back as ERR, message: wrap it before scripts see it).</summary>
    public void PushRaw(IntPtr L)
    {
        lua_pushinteger(L, Id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr saved = IntPtr.Zero;
        // One handler, no finally: every script call passes here.
        ScriptNativeBudget? budget = null;
        try
        {
            env = LuaEnv.FromState(L);
            saved = env.CurrentThread;
            env.CurrentThread = L;
            // What native code makes from here on, a script asked for: the budget counts it.
            budget = env.NativeBudget;
            budget?.EnterScriptCall();
            int id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
            int results = Volatile.Read(ref s_table)[id].Call(env, L);
            budget?.LeaveScriptCall();
            env.CurrentThread = saved;
            return results;
        }
        catch (Exception ex)
        {
            budget?.LeaveScriptCall();
            if (env is not null) env.CurrentThread = saved;
            return PushError(L, ex);
        }
    }

    private static int PushError(IntPtr L, Exception ex)
    {
        try
        {
            lua_checkstack(L, 2);
            lua_pushlightuserdata(L, ErrorSentinel);
            PushString(L, Describe(ex));
            return 2;
        }
        catch
        {
            return 0; // nothing sensible left to report; never let an exception cross into Lua
        }
    }

    /// <summary>The text a script sees for a native failure.</summary>
    internal static string Describe(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex switch
        {
            ScriptBindingException or LuaScriptException or ScriptBudgetExceededException => ex.Message,
            _ => ex.GetType().Name + ": " + ex.Message,
        };
    }
}

/// <summary>A callable backed by a plain delegate, for the environment's own helpers.</summary>
internal sealed class DelegateCallable : LuaCallable
{
    private readonly Func<LuaEnv, IntPtr, int> _body;

    public DelegateCallable(string name, Func<LuaEnv, IntPtr, int> body) : base(name) => _body = body;

    public override int Call(LuaEnv env, IntPtr L) => _body(env, L);
}
