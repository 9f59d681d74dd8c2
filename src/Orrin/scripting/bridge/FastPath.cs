using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orrin;

/// <summary>A member's compiled call: reads self and the arguments from the Lua stack, calls the
/// member and pushes its result, all typed. Returns the number of results.</summary>
internal delegate int FastCall(ObjectBridge bridge, IntPtr L, object? self, int first, string name);

/// <summary>
/// Builds the typed calls of members that scripts call often: an expression tree per member,
/// compiled once, reading arguments with the bridge's typed readers and pushing results without
/// boxing (numbers, booleans, enums, strings, our own objects, inline structs). A member whose
/// shape does not fit (params arrays, optional or tuple results, structs that hold references)
/// keeps the reflective call.
/// </summary>
internal static class FastPath
{
    /// <summary>Calls through the reflective path before a member is compiled: code run once (start-up) never pays for compiling.</summary>
    public const int CallsBeforeCompiling = 16;

    private static readonly MethodInfo PushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    private static readonly MethodInfo PushInteger = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushinteger))!;
    private static readonly MethodInfo PushBoolean = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushboolean))!;
    private static readonly MethodInfo PushString = typeof(LuaNative).GetMethod(nameof(LuaNative.PushString))!;

    /// <summary>The parameters every compiled call takes, and the statements it is built from.</summary>
    private sealed class Builder
    {
        public readonly ParameterExpression Bridge = Expression.Parameter(typeof(ObjectBridge), "bridge");
        public readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        public readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
        public readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
        public readonly ParameterExpression Name = Expression.Parameter(typeof(string), "name");
        public readonly List<ParameterExpression> Locals = new();
        public readonly List<Expression> Body = new();
        private ParameterExpression? _inlineSelf;

        /// <summary>Whether an inline self goes back into its userdata after the member ran.</summary>
        public bool WriteBack;

        /// <summary>The instance a member is called on, or null when the declaring type does not fit.</summary>
        public Expression? Instance(Type declaring, MemberInfo member)
        {
            if (!declaring.IsValueType) return Expression.Convert(Self, declaring);
            if (InlineValue.For(declaring) is null) return null;
            _inlineSelf = Expression.Variable(declaring, "value");
            Locals.Add(_inlineSelf);
            Body.Add(Expression.Assign(_inlineSelf, Expression.Call(Generic(nameof(ObjectBridge.ReadInline), declaring), L)));
            WriteBack = !IsReadOnly(declaring, member);
            return _inlineSelf;
        }

        public Expression Argument(Type t, Expression index, int argNo)
        {
            var at = Expression.Variable(t, "a" + argNo);
            Locals.Add(at);
            Body.Add(Expression.Assign(at, Read(t, index, argNo)));
            return at;
        }

        private Expression Read(Type t, Expression idx, int argNo)
        {
            var no = Expression.Constant(argNo);
            Expression Call(string reader) => Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(reader)!, L, idx, no, Name);
            Expression CallGeneric(string reader) => Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(reader)!.MakeGenericMethod(t), L, idx, no, Name);
            if (t == typeof(double)) return Call(nameof(ObjectBridge.ArgDouble));
            if (t == typeof(float)) return Call(nameof(ObjectBridge.ArgFloat));
            if (t == typeof(int)) return Call(nameof(ObjectBridge.ArgInt));
            if (t == typeof(long)) return Call(nameof(ObjectBridge.ArgLong));
            if (t == typeof(bool)) return Call(nameof(ObjectBridge.ArgBool));
            if (t == typeof(string)) return Call(nameof(ObjectBridge.ArgString));
            if (t.IsEnum) return CallGeneric(nameof(ObjectBridge.ArgEnum));
            if (t.IsValueType && InlineValue.For(t) is not null) return CallGeneric(nameof(ObjectBridge.ArgInline));
            if (!t.IsValueType && t != typeof(Type) && t != typeof(byte[]) && !typeof(LuaRef).IsAssignableFrom(t))
            {
                // Our own objects: a type check on the userdata's object; anything else converts the reflective way.
                var o = Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(nameof(ObjectBridge.UserdataObject))!, L, idx);
                return Expression.Coalesce(Expression.TypeAs(o, t), CallGeneric(nameof(ObjectBridge.ArgSlow)));
            }
            return CallGeneric(nameof(ObjectBridge.ArgSlow));
        }

        /// <summary>Ends the body: self written back when it may have changed, the result pushed, the count returned.</summary>
        public FastCall Finish(Expression? call, Type declared)
        {
            if (WriteBack && _inlineSelf is not null)
            {
                if (call is not null && declared != typeof(void))
                {
                    var result = Expression.Variable(declared, "result");
                    Locals.Add(result);
                    Body.Add(Expression.Assign(result, call));
                    call = result;
                }
                else if (call is not null)
                {
                    Body.Add(call);
                    call = null;
                }
                Body.Add(Expression.Call(Generic(nameof(ObjectBridge.WriteInline), _inlineSelf.Type), L, _inlineSelf));
            }
            if (call is null || declared == typeof(void))
            {
                if (call is not null) Body.Add(call);
                Body.Add(Expression.Constant(0));
            }
            else
            {
                Body.Add(Push(call, declared));
                Body.Add(Expression.Constant(1));
            }
            var block = Expression.Block(typeof(int), Locals, Body);
            return Expression.Lambda<FastCall>(block, Bridge, L, Self, First, Name).Compile();
        }

        private Expression Push(Expression value, Type t)
        {
            if (t == typeof(double) || t == typeof(float)) return Expression.Call(PushNumber, L, Expression.Convert(value, typeof(double)));
            if (t == typeof(bool)) return Expression.Call(PushBoolean, L, Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
            if (t == typeof(string)) return Expression.Call(PushString, L, value);
            if (t.IsEnum) return Expression.Call(PushInteger, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
            if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
                return Expression.Call(PushInteger, L, Expression.Convert(value, typeof(long)));
            if (t.IsValueType && InlineValue.For(t) is not null)
                return Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(nameof(ObjectBridge.PushInline))!.MakeGenericMethod(t), L, value);
            var boxed = Expression.Convert(value, typeof(object));
            if (CrossesAsPlainObject(t))
                return Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(nameof(ObjectBridge.PushResultReference))!, L, boxed, Expression.Constant(t, typeof(Type)));
            return Expression.Call(Bridge, typeof(ObjectBridge).GetMethod(nameof(ObjectBridge.Push), new[] { typeof(IntPtr), typeof(object), typeof(Type) })!,
                L, boxed, Expression.Constant(t, typeof(Type)));
        }
    }

    private static MethodInfo Generic(string name, Type t) => typeof(ObjectBridge).GetMethod(name)!.MakeGenericMethod(t);

    /// <summary>A sealed type none of whose objects is a Lua value, a list or a type: straight to its userdata.</summary>
    private static bool CrossesAsPlainObject(Type t) =>
        !t.IsValueType && t.IsSealed && !t.IsArray && t != typeof(string) && t != typeof(byte[])
        && !typeof(IList).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(LuaRef).IsAssignableFrom(t) && !typeof(Type).IsAssignableFrom(t);

    private static bool IsReadOnly(Type declaring, MemberInfo member)
    {
        if (declaring.IsDefined(typeof(IsReadOnlyAttribute), false)) return true;
        return member switch
        {
            MethodInfo m => m.IsDefined(typeof(IsReadOnlyAttribute), false),
            PropertyInfo p => p.GetGetMethod()?.IsDefined(typeof(IsReadOnlyAttribute), false) ?? false,
            FieldInfo => true,
            _ => false,
        };
    }

    /// <summary>The compiled call of a method or constructor overload; null when it keeps the reflective call.</summary>
    public static FastCall? ForOverload(Overload ov, Type? selfType)
    {
        if (ov.HasParamsArray || ov.Required != ov.Parameters.Length || ov.ReturnsTuple) return null;
        var b = new Builder();
        if (ov.Member is null) return b.Finish(Expression.Default(ov.ReturnType), ov.ReturnType); // a struct's implicit constructor
        Expression? instance = null;
        if (selfType is not null)
        {
            instance = b.Instance(selfType, ov.Member);
            if (instance is null) return null;
        }
        var args = new Expression[ov.Parameters.Length];
        for (int i = 0; i < args.Length; i++)
            args[i] = b.Argument(ov.ParameterTypes[i], Expression.Add(b.First, Expression.Constant(i)), i + 1);
        Expression call = ov.Member switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Convert(instance!, m.DeclaringType!), m, args),
            _ => throw new NotSupportedException(),
        };
        return b.Finish(call, ov.ReturnType);
    }

    /// <summary>The compiled read of a property or field (self at 1 for instance members).</summary>
    public static FastCall? ForGetter(MemberInfo member, Type? selfType)
    {
        var b = new Builder();
        Expression? instance = null;
        if (selfType is not null && (instance = b.Instance(selfType, member)) is null) return null;
        return member switch
        {
            PropertyInfo p => b.Finish(Expression.Property(instance, p), p.PropertyType),
            FieldInfo f => b.Finish(Expression.Field(instance, f), f.FieldType),
            _ => null,
        };
    }

    /// <summary>The compiled write of a property or field; the value is at <c>first</c>.</summary>
    public static FastCall? ForSetter(MemberInfo member, Type? selfType)
    {
        var b = new Builder();
        Expression? instance = null;
        if (selfType is not null && (instance = b.Instance(selfType, member)) is null) return null;
        b.WriteBack = true; // a struct's member set on self goes back into its userdata
        Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var value = b.Argument(valueType, b.First, 1);
        Expression target = member is PropertyInfo prop ? Expression.Property(instance, prop) : Expression.Field(instance, (FieldInfo)member);
        return b.Finish(Expression.Assign(target, value), typeof(void));
    }

    /// <summary>The compiled element access of an int indexer or an array (index at 2, value at 3).</summary>
    public static FastCall? ForIndexer(Type selfType, PropertyInfo? indexer, Type elementType, bool set)
    {
        if (selfType.IsValueType) return null;
        var b = new Builder();
        var self = Expression.Convert(b.Self, selfType);
        var index = b.Argument(typeof(int), Expression.Constant(2), 1);
        Expression element = indexer is not null ? Expression.Property(self, indexer, index) : Expression.ArrayAccess(self, index);
        if (!set)
        {
            // Elements cross as the reflective indexer pushes them: by what they are, not by the declared type.
            if (!element.Type.IsValueType && !CrossesAsPlainObject(element.Type)) element = Expression.Convert(element, typeof(object));
            return b.Finish(element, element.Type);
        }
        var value = b.Argument(element.Type, Expression.Constant(3), 2);
        return b.Finish(Expression.Assign(element, value), typeof(void));
    }

    private static Expression Convert(Expression e, Type t) => e.Type == t ? e : Expression.Convert(e, t);
}

/// <summary>A member's compiled call, made once the member has been called often enough.</summary>
internal sealed class FastSlot
{
    private readonly Func<FastCall?> _build;
    private FastCall? _call;
    private int _calls;
    private bool _unsupported;

    public FastSlot(Func<FastCall?> build) => _build = build;

    public bool IsCompiled => _call is not null;

    /// <summary>The compiled call, or null while the member runs the reflective way.</summary>
    public FastCall? Get()
    {
        if (_call is not null) return _call;
        if (_unsupported || ++_calls < FastPath.CallsBeforeCompiling) return null;
        try
        {
            _call = _build();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A shape the expression compiler refuses: the reflective call serves it as before.
        }
        _unsupported = _call is null;
        return _call;
    }
}
