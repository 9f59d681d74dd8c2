using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// The C helper library built beside the framework (native/orrin_luahelper.c): what Lua calls
/// too often for a trip into managed code, which costs a runtime transition each way. Absent
/// where it was not built (no gcc, another target platform); the managed fallbacks then serve.
/// Process-wide by nature: one library per process, bound to the one Lua library.
/// </summary>
internal static unsafe class LuaNativeHelper
{
    /// <summary>The capped allocator of <see cref="LuaHeap"/>'s record, or null.</summary>
    public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator;

    /// <summary>setmetatable's usual case, a C function of two upvalues (the Lua function for every other case, "__gc"), or null.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> SetMetatable;

    // The order of the helper's table of Lua functions.
    private static readonly string[] LuaApi =
        { "lua_gettop", "lua_settop", "lua_type", "lua_getmetatable", "lua_setmetatable", "lua_pushvalue", "lua_rawget", "lua_rotate", "lua_callk" };

    static LuaNativeHelper()
    {
        if (!NativeLibrary.TryLoad("orrin_luahelper", typeof(LuaNativeHelper).Assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "orrin_lua_bind", out IntPtr bind)
            || !NativeLibrary.TryGetExport(lib, "orrin_luaheap_alloc", out IntPtr alloc)
            || !NativeLibrary.TryGetExport(lib, "orrin_lua_setmetatable", out IntPtr setmt)) return;
        IntPtr* fns = stackalloc IntPtr[LuaApi.Length];
        for (int i = 0; i < LuaApi.Length; i++) fns[i] = (IntPtr)LuaNative.Export(LuaApi[i]);
        ((delegate* unmanaged[Cdecl]<IntPtr*, void>)bind)(fns);
        Allocator = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)alloc;
        SetMetatable = (delegate* unmanaged[Cdecl]<IntPtr, int>)setmt;
    }

    public static bool Loaded => Allocator != null;
}
