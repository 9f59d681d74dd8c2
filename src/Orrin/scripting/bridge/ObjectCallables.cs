using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Metamethods shared by every native object.</summary>
internal static class ObjectCallables
{
    /// <summary>__gc: the userdata is gone, so is the native side's hold on the object.</summary>
    public static readonly LuaCallable Collect = new DelegateCallable("__gc", static (env, L) =>
    {
        env.Bridge.Release(L, 1);
        return 0;
    });

    public static readonly LuaCallable ToText = new DelegateCallable("__tostring", static (env, L) =>
    {
        object? o = env.Bridge.ObjectAt(L, 1);
        PushString(L, o?.ToString() ?? "null");
        return 1;
    });

    public static readonly LuaCallable Equal = new DelegateCallable("__eq", static (env, L) =>
    {
        object? a = env.Bridge.ObjectAt(L, 1), b = env.Bridge.ObjectAt(L, 2);
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    });
}
