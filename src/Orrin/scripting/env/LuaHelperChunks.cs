using System.Runtime.InteropServices;
using System.Text;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// The engine's own Lua helpers (live reload's merge, the console's evaluator): a chunk that is
/// handed native functions scripts never see as its arguments and returns the helper. Chunks are
/// named "prelude/…", so tracebacks leave their frames out.
/// </summary>
internal static unsafe class LuaHelperChunks
{
    /// <summary>Runs <paramref name="source"/> with <paramref name="natives"/> as its arguments; the function it returns.</summary>
    public static LuaFunction Load(LuaEnv env, string source, string name, params LuaCallable[] natives) =>
        Execute(env, source, name, natives, returnsFunction: true)!;

    /// <summary>Runs <paramref name="source"/> with <paramref name="natives"/> as its arguments, for what it installs.</summary>
    public static void Run(LuaEnv env, string source, string name, params LuaCallable[] natives) =>
        Execute(env, source, name, natives, returnsFunction: false);

    private static LuaFunction? Execute(LuaEnv env, string source, string name, LuaCallable[] natives, bool returnsFunction)
    {
        IntPtr L = env.Enter(out int top);
        try
        {
            LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(source), LuaTracebackText.HelperChunkPrefix + name);
            foreach (var native in natives) env.PushWrapped(L, native);
            env.ProtectedCall(L, natives.Length, 1, top);
            if (!returnsFunction) return null;
            if (lua_type(L, -1) != LUA_TFUNCTION) throw new InvalidOperationException($"The helper chunk {name} returns no function.");
            return env.NewFunction(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>getupvalue(f, i): the name and value of f's upvalue i, or nothing past the last.</summary>
    public static readonly LuaCallable GetUpvalue = new DelegateCallable("getupvalue", static (_, L) =>
    {
        int n = UpvalueArguments(L);
        byte* name = lua_getupvalue(L, 1, n);
        if (name == null) return 0;
        PushString(L, Marshal.PtrToStringUTF8((IntPtr)name) ?? "");
        lua_insert(L, -2);
        return 2;
    });

    /// <summary>setupvalue(f, i, v): sets f's upvalue i to v.</summary>
    public static readonly LuaCallable SetUpvalue = new DelegateCallable("setupvalue", static (_, L) =>
    {
        int n = UpvalueArguments(L);
        lua_settop(L, 3);
        if (lua_setupvalue(L, 1, n) == null) lua_pop(L, 1);
        return 0;
    });

    private static int UpvalueArguments(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TFUNCTION) throw new ScriptBindingException("a function expected");
        int isnum;
        long n = lua_tointegerx(L, 2, &isnum);
        if (isnum == 0 || n < 1 || n > 255) throw new ScriptBindingException("an upvalue index expected");
        return (int)n;
    }

    [DllImport("lua54")] private static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
}
