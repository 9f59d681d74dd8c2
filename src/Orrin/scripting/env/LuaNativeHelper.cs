using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// The C helper library built beside the framework (native/orrin_luahelper.c): what Lua calls
/// too often for a trip into managed code, which costs a runtime transition each way, or for the
/// prelude's Lua wrappers, which cost a Lua call and a few type checks each (2-3 times the call). Absent
/// where it was not built (no gcc, another target platform); the managed fallbacks then serve.
/// Process-wide by nature: one library per process, bound to the one Lua library.
/// </summary>
internal static unsafe class LuaNativeHelper
{
    /// <summary>The capped allocator of <see cref="LuaHeap"/>'s record, or null.</summary>
    public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator;

    // The C functions put in front of the prelude's setmetatable and pattern functions.
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_setMetatable, s_find, s_match, s_gmatch, s_gsub;

    // The order of the helper's table of Lua functions.
    private static readonly string[] LuaApi =
    {
        "lua_gettop", "lua_settop", "lua_type", "lua_getmetatable", "lua_setmetatable", "lua_pushvalue", "lua_rawget", "lua_rotate", "lua_callk",
        "lua_tolstring", "lua_tointegerx", "lua_toboolean", "lua_tocfunction",
    };

    static LuaNativeHelper()
    {
        if (!NativeLibrary.TryLoad("orrin_luahelper", typeof(LuaNativeHelper).Assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr lib)) return;
        // All or nothing: the prelude is told whether the fronts are there.
        if (!NativeLibrary.TryGetExport(lib, "orrin_lua_bind", out IntPtr bind)
            || !NativeLibrary.TryGetExport(lib, "orrin_luaheap_alloc", out IntPtr alloc)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_setmetatable", out IntPtr setmt)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_find", out IntPtr find)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_match", out IntPtr match)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_gmatch", out IntPtr gmatch)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_gsub", out IntPtr gsub)) return;
        IntPtr* fns = stackalloc IntPtr[LuaApi.Length];
        for (int i = 0; i < LuaApi.Length; i++) fns[i] = (IntPtr)LuaNative.Export(LuaApi[i]);
        ((delegate* unmanaged[Cdecl]<IntPtr*, void>)bind)(fns);
        Allocator = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)alloc;
        s_setMetatable = (delegate* unmanaged[Cdecl]<IntPtr, int>)setmt;
        s_find = (delegate* unmanaged[Cdecl]<IntPtr, int>)find;
        s_match = (delegate* unmanaged[Cdecl]<IntPtr, int>)match;
        s_gmatch = (delegate* unmanaged[Cdecl]<IntPtr, int>)gmatch;
        s_gsub = (delegate* unmanaged[Cdecl]<IntPtr, int>)gsub;
    }

    public static bool Loaded => Allocator != null;

    /// <summary>Puts the C fronts before the prelude's setmetatable and string.find, match, gmatch
    /// and gsub; <paramref name="helpers"/> is the prelude's table of helpers. Nothing without the helper.</summary>
    public static void InstallFronts(IntPtr L, int helpers)
    {
        if (!Loaded) return;
        helpers = LuaNative.lua_absindex(L, helpers);
        LuaNative.lua_getglobal(L, "setmetatable");
        LuaNative.PushString(L, "__gc");
        LuaNative.lua_pushcclosure(L, s_setMetatable, 2);
        LuaNative.SetGlobal(L, "setmetatable");

        LuaNative.GetField(L, helpers, "patterns");
        LuaNative.lua_getglobal(L, "string");
        Front(L, "find", s_find);
        Front(L, "match", s_match);
        Front(L, "gmatch", s_gmatch);
        Front(L, "gsub", s_gsub);
        LuaNative.lua_pop(L, 2);
    }

    // With the prelude's patterns table and the string table on top: string[name] becomes the
    // front, its upvalues the prelude's function, the library's and the table of limits.
    private static void Front(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> front)
    {
        LuaNative.GetField(L, -1, name);
        LuaNative.GetField(L, -3, name);
        LuaNative.GetField(L, -4, "limits");
        LuaNative.lua_pushcclosure(L, front, 3);
        LuaNative.SetField(L, -2, name);
    }
}
