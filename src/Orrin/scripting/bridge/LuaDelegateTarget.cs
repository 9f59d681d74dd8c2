using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>The target of a native delegate made from a Lua function: each shape forwards to the
/// function's typed call, so numbers and bools cross without allocation.</summary>
internal sealed class LuaDelegateTarget
{
    public LuaDelegateTarget(LuaFunction function) => Function = function;

    public LuaFunction Function { get; }

    public void A0() => Function.Invoke();
    public void A1<T1>(T1 a) => Function.Invoke(a);
    public void A2<T1, T2>(T1 a, T2 b) => Function.Invoke(a, b);
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) => Function.Invoke(a, b, c);
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Function.Invoke(a, b, c, d);
    public TR? F0<TR>() => Function.Func<TR>();
    public TR? F1<T1, TR>(T1 a) => Function.Func<T1, TR>(a);
    public TR? F2<T1, T2, TR>(T1 a, T2 b) => Function.Func<T1, T2, TR>(a, b);
    public TR? F3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => Function.Func<T1, T2, T3, TR>(a, b, c);
}
