/*
 * Hands one member's value to Lua by a read path fixed at construction: a property through a
 * MethodInvoker, a literal field from a cached constant, any other field by reflection on each
 * call.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Reads a property or field; instance ones take self at argument 1.</summary>
internal sealed class GetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    private readonly MethodInvoker? _getter;
    private readonly Type? _selfType;
    private readonly object? _constant;
    private readonly bool _isConstant;

    public GetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        // Null marks a static member: Call then skips ToSelf and reads with a null self.
        _selfType = isStatic ? null : member.DeclaringType;
        if (member is PropertyInfo p) _getter = MethodInvoker.Create(p.GetGetMethod()!);
        else if (member is FieldInfo { IsLiteral: true } f)
        {
            // The raw value of an enum constant is its underlying integer, so Call must pass Push
            // the declared field type for the enum to be known.
            _constant = f.GetRawConstantValue();
            _isConstant = true;
        }
    }

    public MemberInfo Member => _member;

    public override int Call(LuaEnv env, IntPtr L)
    {
        object? self = _selfType is null ? null : env.Bridge.ToSelf(L, _selfType, Name);
        object? value = _isConstant ? _constant : _getter is not null ? _getter.Invoke(self) : ((FieldInfo)_member).GetValue(self);
        env.Bridge.Push(L, value, _member is PropertyInfo p ? p.PropertyType : ((FieldInfo)_member).FieldType);
        return 1;
    }
}
