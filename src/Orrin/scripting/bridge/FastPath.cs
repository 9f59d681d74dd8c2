using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Orrin;

/// <summary>A member's compiled call: reads self and the arguments from the Lua stack, calls the
/// member and pushes its result, all typed. Returns the number of results.</summary>
internal delegate int FastCall(ObjectBridge bridge, IntPtr L, object? self, int first, string name);

/// <summary>
/// Builds the typed calls of members that scripts call often: a small dynamic method per member
/// (emitted directly: an expression tree costs a millisecond to compile, this some microseconds),
/// reading arguments with the bridge's typed readers and pushing results without boxing (numbers,
/// booleans, enums, strings, our own objects, inline structs). A member whose shape does not fit
/// (params arrays, optional parameters, tuple results, structs that hold references) keeps the
/// reflective call.
/// </summary>
internal static class FastPath
{
    /// <summary>Calls through the reflective path before a member is compiled: code run once (start-up) never pays for compiling.</summary>
    public const int CallsBeforeCompiling = 16;

    private static readonly Type[] Signature = { typeof(ObjectBridge), typeof(IntPtr), typeof(object), typeof(int), typeof(string) };
    private const int ArgBridge = 0, ArgL = 1, ArgSelf = 2, ArgFirst = 3, ArgName = 4;

    private static readonly MethodInfo PushNumber = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnumber))!;
    private static readonly MethodInfo PushInteger = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushinteger))!;
    private static readonly MethodInfo PushBoolean = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushboolean))!;
    private static readonly MethodInfo PushString = typeof(LuaNative).GetMethod(nameof(LuaNative.PushString))!;
    private static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    private static readonly MethodInfo PushAny = typeof(ObjectBridge).GetMethod(nameof(ObjectBridge.Push), new[] { typeof(IntPtr), typeof(object), typeof(Type) })!;

    private static MethodInfo Bridge(string name) => typeof(ObjectBridge).GetMethod(name)!;

    /// <summary>One method being emitted: self, then the arguments into locals, the member, the result.</summary>
    private sealed class Builder
    {
        private readonly DynamicMethod _method;
        public readonly ILGenerator IL;
        private LocalBuilder? _inlineSelf;
        private Type? _selfType;

        /// <summary>Whether an inline self goes back into its userdata after the member ran.</summary>
        public bool WriteBack;

        public Builder(string name)
        {
            _method = new DynamicMethod("script " + name, typeof(int), Signature, typeof(ObjectBridge).Module, skipVisibility: true);
            IL = _method.GetILGenerator();
        }

        /// <summary>Reads self into place; false when the declaring type does not fit (a struct that stays boxed).</summary>
        public bool Self(Type declaring, MemberInfo member)
        {
            _selfType = declaring;
            if (!declaring.IsValueType) return true;
            if (InlineValue.For(declaring) is null) return false;
            _inlineSelf = IL.DeclareLocal(declaring);
            IL.Emit(OpCodes.Ldarg, ArgL);
            IL.Emit(OpCodes.Call, Bridge(nameof(ObjectBridge.ReadInline)).MakeGenericMethod(declaring));
            IL.Emit(OpCodes.Stloc, _inlineSelf);
            WriteBack = !IsReadOnly(declaring, member);
            return true;
        }

        /// <summary>Loads self for a member call: the object, or the address of the struct.</summary>
        public void LoadSelf()
        {
            if (_inlineSelf is not null) IL.Emit(OpCodes.Ldloca, _inlineSelf);
            else
            {
                IL.Emit(OpCodes.Ldarg, ArgSelf);
                IL.Emit(OpCodes.Castclass, _selfType!);
            }
        }

        /// <summary>Calls an instance method on the self loaded before.</summary>
        public void CallOnSelf(MethodInfo m)
        {
            if (_inlineSelf is null) IL.Emit(OpCodes.Callvirt, m);
            else if (m.DeclaringType == _selfType) IL.Emit(OpCodes.Call, m);
            else
            {
                IL.Emit(OpCodes.Constrained, _selfType!); // an object or ValueType member the struct does not override
                IL.Emit(OpCodes.Callvirt, m);
            }
        }

        /// <summary>Converts the argument at stack index first + offset (or the fixed index) into a new local.</summary>
        public LocalBuilder Argument(Type t, int offset, int argNo, int? fixedIndex = null)
        {
            void Index()
            {
                if (fixedIndex is { } f) IL.Emit(OpCodes.Ldc_I4, f);
                else
                {
                    IL.Emit(OpCodes.Ldarg, ArgFirst);
                    if (offset != 0)
                    {
                        IL.Emit(OpCodes.Ldc_I4, offset);
                        IL.Emit(OpCodes.Add);
                    }
                }
            }
            void CallReader(MethodInfo reader)
            {
                IL.Emit(OpCodes.Ldarg, ArgBridge);
                IL.Emit(OpCodes.Ldarg, ArgL);
                Index();
                IL.Emit(OpCodes.Ldc_I4, argNo);
                IL.Emit(OpCodes.Ldarg, ArgName);
                IL.Emit(OpCodes.Callvirt, reader);
            }
            var local = IL.DeclareLocal(t);
            if (t == typeof(double)) CallReader(Bridge(nameof(ObjectBridge.ArgDouble)));
            else if (t == typeof(float)) CallReader(Bridge(nameof(ObjectBridge.ArgFloat)));
            else if (t == typeof(int)) CallReader(Bridge(nameof(ObjectBridge.ArgInt)));
            else if (t == typeof(long)) CallReader(Bridge(nameof(ObjectBridge.ArgLong)));
            else if (t == typeof(bool)) CallReader(Bridge(nameof(ObjectBridge.ArgBool)));
            else if (t == typeof(string)) CallReader(Bridge(nameof(ObjectBridge.ArgString)));
            else if (t.IsEnum) CallReader(Bridge(nameof(ObjectBridge.ArgEnum)).MakeGenericMethod(t));
            else if (t.IsValueType && InlineValue.For(t) is not null) CallReader(Bridge(nameof(ObjectBridge.ArgInline)).MakeGenericMethod(t));
            else if (!t.IsValueType && t != typeof(Type) && t != typeof(byte[]) && !typeof(LuaRef).IsAssignableFrom(t))
            {
                // Our own objects: a type check on the userdata's object; anything else converts the reflective way.
                var done = IL.DefineLabel();
                IL.Emit(OpCodes.Ldarg, ArgBridge);
                IL.Emit(OpCodes.Ldarg, ArgL);
                Index();
                IL.Emit(OpCodes.Callvirt, Bridge(nameof(ObjectBridge.UserdataObject)));
                IL.Emit(OpCodes.Isinst, t);
                IL.Emit(OpCodes.Dup);
                IL.Emit(OpCodes.Brtrue, done);
                IL.Emit(OpCodes.Pop);
                CallReader(Bridge(nameof(ObjectBridge.ArgSlow)).MakeGenericMethod(t));
                IL.MarkLabel(done);
            }
            else CallReader(Bridge(nameof(ObjectBridge.ArgSlow)).MakeGenericMethod(t));
            IL.Emit(OpCodes.Stloc, local);
            return local;
        }

        /// <summary>Ends the method after the member's code left its result (of type <paramref name="t"/>) on the stack.</summary>
        public FastCall Finish(Type t)
        {
            LocalBuilder? result = null;
            if (t != typeof(void))
            {
                result = IL.DeclareLocal(t);
                IL.Emit(OpCodes.Stloc, result);
            }
            if (WriteBack && _inlineSelf is not null)
            {
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, _inlineSelf);
                IL.Emit(OpCodes.Call, Bridge(nameof(ObjectBridge.WriteInline)).MakeGenericMethod(_inlineSelf.LocalType));
            }
            if (result is null) IL.Emit(OpCodes.Ldc_I4_0);
            else
            {
                Push(result);
                IL.Emit(OpCodes.Ldc_I4_1);
            }
            IL.Emit(OpCodes.Ret);
            return (FastCall)_method.CreateDelegate(typeof(FastCall));
        }

        private void Push(LocalBuilder result)
        {
            Type t = result.LocalType;
            var integer = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            if (t == typeof(double) || t == typeof(float))
            {
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                if (t == typeof(float)) IL.Emit(OpCodes.Conv_R8);
                IL.Emit(OpCodes.Call, PushNumber);
            }
            else if (t == typeof(bool))
            {
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                IL.Emit(OpCodes.Call, PushBoolean);
            }
            else if (t == typeof(string))
            {
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                IL.Emit(OpCodes.Call, PushString);
            }
            else if (integer.IsPrimitive && integer != typeof(char) && integer != typeof(IntPtr) && integer != typeof(UIntPtr)
                     && integer != typeof(double) && integer != typeof(float) && integer != typeof(bool))
            {
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                bool unsigned = integer == typeof(byte) || integer == typeof(ushort) || integer == typeof(uint);
                IL.Emit(unsigned ? OpCodes.Conv_U8 : OpCodes.Conv_I8); // ulong crosses as its bits, as before
                IL.Emit(OpCodes.Call, PushInteger);
            }
            else if (t.IsValueType && InlineValue.For(t) is not null)
            {
                IL.Emit(OpCodes.Ldarg, ArgBridge);
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                IL.Emit(OpCodes.Callvirt, Bridge(nameof(ObjectBridge.PushInline)).MakeGenericMethod(t));
            }
            else
            {
                IL.Emit(OpCodes.Ldarg, ArgBridge);
                IL.Emit(OpCodes.Ldarg, ArgL);
                IL.Emit(OpCodes.Ldloc, result);
                if (t.IsValueType) IL.Emit(OpCodes.Box, t);
                IL.Emit(OpCodes.Ldtoken, t);
                IL.Emit(OpCodes.Call, TypeFromHandle);
                IL.Emit(OpCodes.Callvirt, CrossesAsPlainObject(t) ? Bridge(nameof(ObjectBridge.PushResultReference)) : PushAny);
            }
        }
    }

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
        var b = new Builder(ov.Member?.Name ?? ".ctor");
        var il = b.IL;
        if (ov.Member is null) // a struct's implicit constructor
        {
            var value = il.DeclareLocal(ov.ReturnType);
            il.Emit(OpCodes.Ldloca, value);
            il.Emit(OpCodes.Initobj, ov.ReturnType);
            il.Emit(OpCodes.Ldloc, value);
            return b.Finish(ov.ReturnType);
        }
        if (selfType is not null && !b.Self(selfType, ov.Member)) return null;
        var args = new LocalBuilder[ov.Parameters.Length];
        for (int i = 0; i < args.Length; i++) args[i] = b.Argument(ov.ParameterTypes[i], i, i + 1);
        switch (ov.Member)
        {
            case ConstructorInfo c:
                foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
                il.Emit(OpCodes.Newobj, c);
                break;
            case MethodInfo m when m.IsStatic:
                foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
                il.Emit(OpCodes.Call, m);
                break;
            case MethodInfo m:
                b.LoadSelf();
                foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
                b.CallOnSelf(m);
                break;
            default:
                return null;
        }
        return b.Finish(ov.ReturnType);
    }

    /// <summary>The compiled read of a property or field (self at 1 for instance members).</summary>
    public static FastCall? ForGetter(MemberInfo member, Type? selfType)
    {
        var b = new Builder(member.Name);
        if (selfType is not null && !b.Self(selfType, member)) return null;
        switch (member)
        {
            case PropertyInfo p when p.GetGetMethod() is { } get:
                if (get.IsStatic) b.IL.Emit(OpCodes.Call, get);
                else
                {
                    b.LoadSelf();
                    b.CallOnSelf(get);
                }
                return b.Finish(p.PropertyType);
            case FieldInfo { IsLiteral: false } f:
                if (f.IsStatic) b.IL.Emit(OpCodes.Ldsfld, f);
                else
                {
                    b.LoadSelf();
                    b.IL.Emit(OpCodes.Ldfld, f);
                }
                return b.Finish(f.FieldType);
            default:
                return null;
        }
    }

    /// <summary>The compiled write of a property or field; the value is at <c>first</c>.</summary>
    public static FastCall? ForSetter(MemberInfo member, Type? selfType)
    {
        var b = new Builder(member.Name);
        if (selfType is not null && !b.Self(selfType, member)) return null;
        b.WriteBack = true; // a struct's member set on self goes back into its userdata
        Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var value = b.Argument(valueType, 0, 1);
        bool isStatic = selfType is null;
        if (!isStatic) b.LoadSelf();
        b.IL.Emit(OpCodes.Ldloc, value);
        switch (member)
        {
            case PropertyInfo prop when prop.GetSetMethod() is { } set:
                if (isStatic) b.IL.Emit(OpCodes.Call, set);
                else b.CallOnSelf(set);
                break;
            case FieldInfo f:
                b.IL.Emit(isStatic ? OpCodes.Stsfld : OpCodes.Stfld, f);
                break;
            default:
                return null;
        }
        return b.Finish(typeof(void));
    }

    /// <summary>The compiled element access of an int indexer or an array (index at 2, value at 3).</summary>
    public static FastCall? ForIndexer(Type selfType, PropertyInfo? indexer, Type elementType, bool set)
    {
        if (selfType.IsValueType) return null;
        var b = new Builder(set ? "[]=" : "[]");
        var il = b.IL;
        b.Self(selfType, selfType);
        var index = b.Argument(typeof(int), 0, 1, fixedIndex: 2);
        Type element = indexer?.PropertyType ?? elementType;
        LocalBuilder? value = set ? b.Argument(element, 0, 2, fixedIndex: 3) : null;
        b.LoadSelf();
        il.Emit(OpCodes.Ldloc, index);
        if (value is not null) il.Emit(OpCodes.Ldloc, value);
        if (indexer is not null) il.Emit(OpCodes.Callvirt, set ? indexer.GetSetMethod()! : indexer.GetGetMethod()!);
        else il.Emit(set ? OpCodes.Stelem : OpCodes.Ldelem, element);
        if (set) return b.Finish(typeof(void));
        // Elements cross as the reflective indexer pushes them: by what they are, not by the declared type.
        return b.Finish(element.IsValueType || CrossesAsPlainObject(element) ? element : typeof(object));
    }
}

/// <summary>A member's compiled call, made once the member has been called often enough.</summary>
internal sealed class FastSlot
{
    private readonly Func<FastCall?> _build;
    private FastCall? _call;
    private int _calls;
    private bool _unsupported, _ran;

    public FastSlot(Func<FastCall?> build) => _build = build;

    public bool IsCompiled => _call is not null;

    /// <summary>Runs the compiled call when there is one; false while the member runs the reflective way.</summary>
    public bool TryCall(ObjectBridge bridge, IntPtr L, object? self, int first, string name, out int results)
    {
        results = 0;
        var call = Get();
        if (call is null) return false;
        try
        {
            results = call(bridge, L, self, first, name);
        }
        catch (InvalidProgramException) when (!_ran)
        {
            // Emitted code the runtime refused: it never ran, so the reflective call takes over for good.
            _unsupported = true;
            _call = null;
            return false;
        }
        _ran = true;
        return true;
    }

    /// <summary>The compiled call, or null while the member runs the reflective way.</summary>
    private FastCall? Get()
    {
        if (_call is not null) return _call;
        if (_unsupported || ++_calls < FastPath.CallsBeforeCompiling) return null;
        try
        {
            _call = _build();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A shape the emitter refuses: the reflective call serves it as before.
        }
        _unsupported = _call is null;
        return _call;
    }
}
