/*
 * Assigns a script value to one property or field. Call offers the write to the compiled path in
 * its FastSlot first and, if that declines, converts the value and writes it by reflection.
 * Instance members take self at stack index 1 and the value at 2; static members have no self and
 * take the value at 1.
 */
using System.Reflection;

namespace Orrin;

/// <summary>Writes a property or field; the value is the last argument.</summary>
internal sealed class SetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    private readonly MethodInvoker? _setter;
    private readonly Type? _selfType;
    private Type? _selfFits;
    private readonly Type _valueType;
    private readonly FastSlot _fast;

    public SetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        _selfType = isStatic ? null : member.DeclaringType;
        if (member is PropertyInfo p)
        {
            // Only a public setter is found here, so the creator must check that the property has
            // one.
            _setter = MethodInvoker.Create(p.GetSetMethod()!);
            _valueType = p.PropertyType;
        }
        else _valueType = ((FieldInfo)member).FieldType;
        _fast = new FastSlot(() => FastPath.ForSetter(_member, _selfType));
    }

    public bool IsCompiled => _fast.IsCompiled;

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        object? self = _selfType is null ? null : bridge.SelfAt(L, _selfType, Name, ref _selfFits);
        int valueIndex = _selfType is null ? 1 : 2;
        if (_fast.TryCall(bridge, L, self, valueIndex, Name, out int results)) return results;
        object? target = _selfType is null ? null : bridge.ReflectiveSelf(L, self);
        object? value = bridge.ConvertArgument(L, valueIndex, _valueType, 1, Name);
        if (_setter is not null) _setter.Invoke(target, value);
        else ((FieldInfo)_member).SetValue(target, value);
        // Runs after the write, so that a change made to target can be carried back to self.
        // Static members have nothing to carry back.
        if (target is not null) ObjectBridge.WriteBackSelf(L, self, target);
        return 0;
    }
}
