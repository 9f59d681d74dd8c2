using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Bench;

/// <summary>The baseline state of the Lua benches: luaL_newstate (Lua's own allocator, no hook, no
/// prelude) with the base, string, table and math libraries.</summary>
internal static unsafe class BareLua
{
    public static IntPtr Open()
    {
        IntPtr L = luaL_newstate();
        foreach (var lib in new[] { "luaopen_base", "luaopen_string", "luaopen_table", "luaopen_math" })
        {
            var name = Encoding.UTF8.GetBytes(lib["luaopen_".Length..].Replace("base", "_G") + "\0");
            fixed (byte* p = name) luaL_requiref(L, p, Export(lib), 1);
            lua_pop(L, 1);
        }
        return L;
    }
}
