/*
 * Lets Lua call .NET members: each callable reads its arguments from the Lua stack through
 * env.Bridge, runs the member by reflection, pushes the results and returns how many it pushed.
 * Where a self type is set, ToSelf checks the object at stack index 1 first, and property, field
 * and element callables then find their own arguments from index 2 on. Environment and Lua state
 * arrive with each call, so the instances hold only the readonly description of their member. The
 * metamethods at the end work straight on userdata and need no member.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>A method group (or constructor group): picks the overload that fits the Lua arguments.</summary>
internal sealed class MethodGroupCallable : LuaCallable
{
    private readonly Overload[] _overloads;
    private readonly Type? _selfType;
    private readonly int _first;
    private readonly int _maxArgs;

    /// <param name="selfType">Declaring type for instance methods (self at argument 1); null for static.</param>
    /// <param name="first">Stack index of the first real argument.</param>
    /// <param name="maxArgs">Arguments beyond this many are ignored (Lua passes unary metamethods two).</param>
    public MethodGroupCallable(string name, Overload[] overloads, Type? selfType, int first, int maxArgs = int.MaxValue) : base(name)
    {
        _overloads = overloads;
        _selfType = selfType;
        _first = first;
        _maxArgs = maxArgs;
    }

    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        int top = lua_gettop(L);
        object? self = _selfType is null ? null : bridge.ToSelf(L, _selfType, Name);
        // Counts the real arguments from the stack top. With _first 2 and four values on the stack
        // this gives 3; with self alone it gives 0, and Math.Max keeps an empty stack from going
        // negative. A _maxArgs of 1 cuts two operands down to one.
        int count = Math.Min(_maxArgs, Math.Max(0, top - _first + 1));
        var ov = Resolve(bridge, L, count);
        var args = ov.ConvertArguments(bridge, L, _first, count, Name);
        object? result = ov.Invoke(self, args);
        // The return value tells Lua how many results to take: none for void, one per item for a
        // tuple, otherwise one, pushed with the declared return type.
        if (ov.ReturnType == typeof(void)) return 0;
        if (ov.ReturnsTuple) return bridge.PushTuple(L, result!);
        bridge.Push(L, result, ov.ReturnType);
        return 1;
    }

    private Overload Resolve(ObjectBridge bridge, IntPtr L, int count)
    {
        // A lone overload is checked for argument count only, which gives a more precise message
        // than the scoring below; values of the wrong type are left for ConvertArguments. A params
        // array lifts the upper limit.
        if (_overloads.Length == 1)
        {
            var only = _overloads[0];
            int fixedCount = only.HasParamsArray ? only.Parameters.Length - 1 : only.Parameters.Length;
            if (count < only.Required || (!only.HasParamsArray && count > fixedCount))
                throw new ScriptBindingException($"{Name} takes {DescribeArity(only)} argument(s), got {count}");
            return only;
        }
        Overload? best = null;
        // Starting at -1 means a score of 0 still qualifies and a negative one does not. The
        // strict comparison keeps the earlier overload on a tie, so the order of _overloads
        // matters.
        int bestScore = -1;
        foreach (var ov in _overloads)
        {
            int s = ov.Score(bridge, L, _first, count);
            if (s > bestScore)
            {
                best = ov;
                bestScore = s;
            }
        }
        if (best is not null) return best;
        var given = new string[count];
        for (int i = 0; i < count; i++) given[i] = bridge.LuaTypeText(L, _first + i);
        throw new ScriptBindingException($"no overload of {Name} takes ({string.Join(", ", given)}); it has "
            + string.Join(" ", _overloads.Select(o => o.Signature)));
    }

    /// <summary>
    /// With three parameters of which one is required this gives "1 to 3", with all three required
    /// "3", and with a params array "1 or more".
    /// </summary>
    private static string DescribeArity(Overload o)
    {
        int max = o.Parameters.Length;
        if (o.HasParamsArray) return o.Required + " or more";
        return o.Required == max ? max.ToString() : o.Required + " to " + max;
    }
}

/// <summary>Reads a property or field; instance ones take self at argument 1.</summary>
internal sealed class GetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    private readonly MethodInvoker? _getter;
    private readonly Type? _selfType;
    private readonly object? _constant;
    /// <summary>
    /// Kept apart from _constant because a constant string may itself be null.
    /// </summary>
    private readonly bool _isConstant;

    public GetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        _selfType = isStatic ? null : member.DeclaringType;
        // The property must have a public getter, as GetGetMethod returns null for any other.
        if (member is PropertyInfo p) _getter = MethodInvoker.Create(p.GetGetMethod()!);
        else if (member is FieldInfo { IsLiteral: true } f)
        {
            // A constant is read once here. For an enum constant the raw value is the underlying
            // number, which Push sends as an integer just as it does an enum value.
            _constant = f.GetRawConstantValue();
            _isConstant = true;
        }
    }

    public MemberInfo Member => _member;

    public override int Call(LuaEnv env, IntPtr L)
    {
        object? self = _selfType is null ? null : env.Bridge.ToSelf(L, _selfType, Name);
        // Constants come from the stored value, properties go through the prepared invoker, and
        // other fields are read afresh on each call.
        object? value = _isConstant ? _constant : _getter is not null ? _getter.Invoke(self) : ((FieldInfo)_member).GetValue(self);
        // The declared type goes along because Push uses it to bind a list whose runtime type is
        // not visible to scripts.
        env.Bridge.Push(L, value, _member is PropertyInfo p ? p.PropertyType : ((FieldInfo)_member).FieldType);
        return 1;
    }
}

/// <summary>Writes a property or field; the value is the last argument.</summary>
internal sealed class SetterCallable : LuaCallable
{
    private readonly MemberInfo _member;
    /// <summary>
    /// Null when the member is a field; Call picks its way of writing by this.
    /// </summary>
    private readonly MethodInvoker? _setter;
    private readonly Type? _selfType;
    private readonly Type _valueType;

    public SetterCallable(string name, MemberInfo member, bool isStatic) : base(name)
    {
        _member = member;
        _selfType = isStatic ? null : member.DeclaringType;
        if (member is PropertyInfo p)
        {
            // The property must have a public setter, as GetSetMethod returns null for any other.
            _setter = MethodInvoker.Create(p.GetSetMethod()!);
            _valueType = p.PropertyType;
        }
        else _valueType = ((FieldInfo)member).FieldType;
    }

    public override int Call(LuaEnv env, IntPtr L)
    {
        object? self = _selfType is null ? null : env.Bridge.ToSelf(L, _selfType, Name);
        // Self moves the value to stack index 2, but errors still number it as argument 1, so
        // scripts see the count without self.
        int valueIndex = _selfType is null ? 1 : 2;
        object? value = env.Bridge.ConvertArgument(L, valueIndex, _valueType, 1, Name);
        if (_setter is not null) _setter.Invoke(self, value);
        else ((FieldInfo)_member).SetValue(self, value);
        return 0;
    }
}

/// <summary>Integer-key access: an int indexer, or the elements of an array (0-based, as in C#).</summary>
internal sealed class IndexerCallable : LuaCallable
{
    /// <summary>
    /// Null means self is an array, and Call then casts it to Array.
    /// </summary>
    private readonly PropertyInfo? _indexer;
    private readonly Type _selfType;
    private readonly Type _elementType;
    private readonly bool _set;

    public Type ElementType => _elementType;

    public IndexerCallable(string name, Type selfType, PropertyInfo? indexer, Type elementType, bool set) : base(name)
    {
        _selfType = selfType;
        _indexer = indexer;
        _elementType = elementType;
        _set = set;
    }

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        object self = bridge.ToSelf(L, _selfType, Name)!;
        // The stack holds self, index and, for a write, the value. ConvertArgument throws for nil
        // or a fraction, so the unboxing always gets an int.
        int index = (int)bridge.ConvertArgument(L, 2, typeof(int), 1, Name)!;
        if (_set)
        {
            // The value is converted before anything is written, so a bad one leaves the element
            // as it was.
            object? value = bridge.ConvertArgument(L, 3, _elementType, 2, Name);
            if (_indexer is not null) _indexer.SetValue(self, value, new object[] { index });
            else ((Array)self).SetValue(value, index);
            return 0;
        }
        // No declared type is passed, so the element's runtime type alone decides how it is
        // pushed.
        bridge.Push(L, _indexer is not null ? _indexer.GetValue(self, new object[] { index }) : ((Array)self).GetValue(index));
        return 1;
    }
}

/// <summary>Metamethods shared by every native object.</summary>
internal static class ObjectCallables
{
    /// <summary>__gc: the userdata is gone, so is the native side's hold on the object.</summary>
    public static readonly LuaCallable Collect = new DelegateCallable("__gc", static (env, L) =>
    {
        env.Bridge.Release(L, 1);
        return 0;
    });

    /// <summary>
    /// A stale userdata has no object behind it and prints as "null", as does an object whose
    /// ToString returns null.
    /// </summary>
    public static readonly LuaCallable ToText = new DelegateCallable("__tostring", static (env, L) =>
    {
        object? o = env.Bridge.ObjectAt(L, 1);
        PushString(L, o?.ToString() ?? "null");
        return 1;
    });

    /// <summary>
    /// Uses the objects' own Equals rather than userdata identity. Value types need this: each
    /// crossing makes a new boxed copy, so two equal structs sit in different userdata. Two stale
    /// userdata both read as null and compare equal.
    /// </summary>
    public static readonly LuaCallable Equal = new DelegateCallable("__eq", static (env, L) =>
    {
        object? a = env.Bridge.ObjectAt(L, 1), b = env.Bridge.ObjectAt(L, 2);
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    });
}
