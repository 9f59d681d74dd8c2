using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Metamethods shared by every native object.</summary>
internal static unsafe class ObjectCallables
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
        bool equal;
        if (ObjectBridge.InlineAt(L, 1, out void* x) is { } inline && ObjectBridge.InlineAt(L, 2, out void* y) == inline) equal = inline.ValueEquals(x, y);
        else equal = Equals(env.Bridge.ObjectAt(L, 1), env.Bridge.ObjectAt(L, 2));
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    });
}
