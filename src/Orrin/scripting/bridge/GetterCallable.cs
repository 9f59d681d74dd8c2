/*
 * Runs one property or field read for Lua. Call resolves self, offers the read to the FastSlot,
 * and falls back to reflection only when TryCall declines. The fallback uses a stored constant,
 * the prepared invoker or FieldInfo, in that order, and leaves one value on the stack.
 */
using System.Reflection;

namespace Orrin;

/// <summary>Reads a property or field; instance ones take self at argument 1.</summary>
internal sealed class GetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    private readonly MethodInvoker? _getter;
    private readonly Type? _selfType;
    private Type? _selfFits;
    private readonly object? _constant;
    private readonly bool _isConstant;
    private readonly FastSlot _fast;

    public GetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        // A null _selfType marks a static member from here on: Call then skips self lookup and
        // write-back.
        _selfType = isStatic ? null : member.DeclaringType;
        if (member is PropertyInfo p) _getter = MethodInvoker.Create(p.GetGetMethod()!);
        else if (member is FieldInfo { IsLiteral: true } f)
        {
            _constant = f.GetRawConstantValue();
            _isConstant = true;
        }
        _fast = new FastSlot(() => _isConstant ? null : FastPath.ForGetter(_member, _selfType));
    }

    public MemberInfo Member => _member;

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        object? self = _selfType is null ? null : bridge.SelfAt(L, _selfType, Name, ref _selfFits);
        if (_fast.TryCall(bridge, L, self, 1, Name, out int results)) return results;
        object? target = _selfType is null ? null : bridge.ReflectiveSelf(L, self);
        object? value = _isConstant ? _constant : _getter is not null ? _getter.Invoke(target) : ((FieldInfo)_member).GetValue(target);
        // Running a struct's getter can change its boxed copy, so write-back comes after the read.
        if (target is not null) ObjectBridge.WriteBackSelf(L, self, target);
        bridge.Push(L, value, _member is PropertyInfo p ? p.PropertyType : ((FieldInfo)_member).FieldType);
        return 1;
    }
}
