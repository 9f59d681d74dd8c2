/*
 * Converts a Lua argument to the member's type and writes it by reflection, through a prepared
 * invoker for a property or FieldInfo.SetValue for a field.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Writes a property or field; the value is the last argument.</summary>
internal sealed class SetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    private readonly MethodInvoker? _setter;
    private readonly Type? _selfType;
    private readonly Type _valueType;

    public SetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        _selfType = isStatic ? null : member.DeclaringType;
        if (member is PropertyInfo p)
        {
            // GetSetMethod returns null unless the setter is public, so callers must check for one
            // first, as TypeBinding.Build does.
            _setter = MethodInvoker.Create(p.GetSetMethod()!);
            _valueType = p.PropertyType;
        }
        else _valueType = ((FieldInfo)member).FieldType;
    }

    public override int Call(LuaEnv env, IntPtr L)
    {
        object? self = _selfType is null ? null : env.Bridge.ToSelf(L, _selfType, Name);
        // Without a self the value sits in slot 1, with one in slot 2; the position passed to the
        // conversion is 1 either way.
        int valueIndex = _selfType is null ? 1 : 2;
        object? value = env.Bridge.ConvertArgument(L, valueIndex, _valueType, 1, Name);
        if (_setter is not null) _setter.Invoke(self, value);
        else ((FieldInfo)_member).SetValue(self, value);
        return 0;
    }
}
