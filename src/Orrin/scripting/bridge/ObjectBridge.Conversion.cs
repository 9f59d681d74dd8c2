/*
 * Turns Lua stack values into native ones and rates how well they fit a parameter. TryConvert is
 * the core: ToNative and ConvertArgument wrap it and throw with different messages when it
 * refuses, while ToAny serves targets of type object. MatchScore follows similar rules but builds
 * no converted value, so overloads can be compared before one is chosen. A change to what
 * TryConvert accepts usually needs a matching change in MatchScore.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Lua values to native values: the conversions the bridge accepts for a target type, and
/// how well a value fits one (for choosing between overloads).</summary>
internal sealed unsafe partial class ObjectBridge
{
    /// <summary>
    /// The order is significant: scores are compared as numbers, and NoMatch must stay the lowest.
    /// </summary>
    private const int NoMatch = 0, Loose = 1, Good = 2, Exact = 3;

    /// <summary>Converts a Lua value for a native target; nil becomes null (or the default of a value type
    /// where the caller asked for a generic result).</summary>
    public object? ToNative(IntPtr L, int idx, Type target)
    {
        if (target == typeof(object)) return ToAny(L, idx);
        if (TryConvert(L, idx, target, out var value)) return value;
        // TryConvert refuses nil for a plain value type, so nil becomes a zeroed instance here,
        // such as 0 for int. An absent value is not nil and still throws.
        if (lua_type(L, idx) == LUA_TNIL && target.IsValueType) return RuntimeHelpers.GetUninitializedObject(target);
        throw new ScriptBindingException($"cannot convert {LuaTypeText(L, idx)} to {Overload.ScriptTypeText(target)}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToNative<T>(IntPtr L, int idx)
    {
        // These four shortcuts avoid boxing and do not check the Lua type: a value that cannot
        // become a number reads as 0, and anything except nil and false reads as true.
        if (typeof(T) == typeof(double)) { double d = lua_tonumberx(L, idx, null); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)lua_tonumberx(L, idx, null); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(int)) { int i = (int)lua_tointegerx(L, idx, null); return Unsafe.As<int, T>(ref i); }
        return (T?)ToNative(L, idx, typeof(T));
    }

    /// <summary>The natural native form: nil → null, integer → long, float → double, string,
    /// table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>, userdata → its object.</summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The number's subtype decides, not its value: 3 becomes a long and 3.0 a double.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ToStringUtf8(L, idx);
            case LUA_TTABLE: return _env.NewTable(L, idx);
            case LUA_TFUNCTION: return _env.NewFunction(L, idx);
            case LUA_TUSERDATA: return ObjectAt(L, idx);
            default: return null;
        }
    }

    public object? ConvertArgument(IntPtr L, int idx, Type target, int argNo, string member)
    {
        if (target == typeof(object)) return ToAny(L, idx);
        if (TryConvert(L, idx, target, out var value)) return value;
        // A delegate type that is not a callback type gets its own message, since the function
        // itself is not what is wrong.
        if (lua_type(L, idx) == LUA_TFUNCTION && typeof(Delegate).IsAssignableFrom(target))
            throw new ScriptBindingException($"bad argument #{argNo} to {member} ({target} does not take Lua functions: it is not in the CSharpCallLua lists)");
        throw new ScriptBindingException(
            $"bad argument #{argNo} to {member} ({Overload.ScriptTypeText(target)} expected, got {LuaTypeText(L, idx)})");
    }

    /// <summary>
    /// Success with a null value is a real result, as for nil and a reference type, so callers must
    /// test the returned flag and not the value.
    /// </summary>
    public bool TryConvert(IntPtr L, int idx, Type target, out object? value)
    {
        value = null;
        int t = lua_type(L, idx);
        if (target == typeof(object)) { value = ToAny(L, idx); return true; }

        var nullable = Nullable.GetUnderlyingType(target);
        if (nullable is not null)
        {
            if (t is LUA_TNIL or LUA_TNONE) return true;
            // A boxed nullable is just its boxed underlying value, so the rest can work on the
            // underlying type.
            target = nullable;
        }
        if (t is LUA_TNIL or LUA_TNONE)
            return !target.IsValueType;

        // Enums must be handled before the type-code switch, because GetTypeCode reports an enum
        // as its underlying integer type.
        if (target.IsEnum)
        {
            if (t == LUA_TNUMBER)
            {
                int isInt;
                long n = lua_tointegerx(L, idx, &isInt);
                if (isInt == 0) return false;
                value = Enum.ToObject(target, n);
                return true;
            }
            // Names are case-sensitive. TryParse also accepts digits and comma-separated names, so
            // IsDefined drops results that match no declared value.
            if (t == LUA_TSTRING && Enum.TryParse(target, ToStringUtf8(L, idx), false, out var parsed) && Enum.IsDefined(target, parsed!))
            {
                value = parsed;
                return true;
            }
            return false;
        }

        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean:
                if (t != LUA_TBOOLEAN) return false;
                value = lua_toboolean(L, idx) != 0;
                return true;
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                if (t != LUA_TNUMBER) return false;
                double d = lua_tonumberx(L, idx, null);
                // The object cast makes object the type of the whole switch, so a float is boxed
                // as a float and not widened to double.
                value = Type.GetTypeCode(target) switch { TypeCode.Single => (float)d, TypeCode.Double => d, _ => (object)(decimal)d };
                return true;
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return TryInteger(L, idx, t, target, out value);
            case TypeCode.String:
                if (t != LUA_TSTRING && t != LUA_TNUMBER) return false;
                value = ToStringUtf8(L, idx);
                return true;
            case TypeCode.Char:
                if (t != LUA_TSTRING) return false;
                string? s = ToStringUtf8(L, idx);
                // Length counts UTF-16 units, so a character outside the basic plane, which takes
                // two, is refused.
                if (s is not { Length: 1 }) return false;
                value = s[0];
                return true;
        }

        // A string supplies its bytes directly; a table for byte[] falls through to the array
        // branch below.
        if (target == typeof(byte[]) && t == LUA_TSTRING)
        {
            value = ToBytes(L, idx);
            return true;
        }
        if (target == typeof(LuaTable)) { if (t != LUA_TTABLE) return false; value = _env.NewTable(L, idx); return true; }
        if (target == typeof(LuaFunction)) { if (t != LUA_TFUNCTION) return false; value = _env.NewFunction(L, idx); return true; }
        if (target == typeof(Type))
        {
            value = t == LUA_TTABLE ? ClassTypeAt(L, idx) : null;
            return value is not null;
        }
        if (t == LUA_TUSERDATA)
        {
            object? o = ObjectAt(L, idx);
            if (o is not null && target.IsInstanceOfType(o)) { value = o; return true; }
            // A stale handle converts to null where the target can hold null; for a value type it
            // is a failed conversion.
            if (o is null && !target.IsValueType && IsStaleHandle(L, idx)) { value = null; return true; }
            return false;
        }
        if (t == LUA_TFUNCTION && typeof(Delegate).IsAssignableFrom(target) && ScriptApi.IsCallbackType(target))
        {
            value = DelegateFor(L, idx, target);
            return true;
        }
        if ((t == LUA_TFUNCTION || t == LUA_TTHREAD) && target == typeof(IEnumerator) && ScriptApi.IsCallbackType(target))
        {
            value = new LuaCoroutine(_env, L, idx);
            return true;
        }
        if (t == LUA_TTABLE && target.IsArray && target.GetArrayRank() == 1)
            return TryArray(L, idx, target.GetElementType()!, out value);
        return false;
    }

    private static bool TryInteger(IntPtr L, int idx, int luaType, Type target, out object? value)
    {
        value = null;
        if (luaType != LUA_TNUMBER) return false;
        int isInt;
        long n = lua_tointegerx(L, idx, &isInt);
        if (isInt == 0) return false;
        try
        {
            // Lua integers are signed 64-bit, so ulong takes the bit pattern: -1 becomes
            // 18446744073709551615. Other types are range-checked by ChangeType: 300 for a byte
            // overflows and is reported as no match.
            value = Type.GetTypeCode(target) == TypeCode.UInt64 ? unchecked((ulong)n) : Convert.ChangeType(n, target);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private bool TryArray(IntPtr L, int idx, Type element, out object? value)
    {
        // A relative index such as -1 would point at the pushed element once the loop starts, so
        // it is made absolute first.
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        lua_checkstack(L, 1);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            bool ok = TryConvert(L, -1, element, out var item);
            // Popping before the result is tested keeps the stack balanced on the failure return
            // too.
            lua_pop(L, 1);
            if (!ok) { value = null; return false; }
            array.SetValue(item, i);
        }
        value = array;
        return true;
    }

    /// <summary>How well the Lua value fits a parameter type: 0 no, 1 loosely, 2 well, 3 exactly.</summary>
    public int MatchScore(IntPtr L, int idx, Type target) => MatchScore(L, idx, ParamShape.Of(target));

    public int MatchScore(IntPtr L, int idx, ParamShape p)
    {
        int t = lua_type(L, idx);
        // Loose even for nil, so an overload with a more specific parameter outranks one taking
        // object.
        if (p.ShapeKind == ParamShape.Kind.Any) return Loose;
        if (p.IsNullable && t == LUA_TNIL) return Good;
        if (t == LUA_TNIL) return p.IsValueType ? NoMatch : Good;
        switch (p.ShapeKind)
        {
            case ParamShape.Kind.Enum: return t == LUA_TNUMBER && lua_isinteger(L, idx) != 0 ? Good : t == LUA_TSTRING ? Loose : NoMatch;
            case ParamShape.Kind.Boolean: return t == LUA_TBOOLEAN ? Exact : NoMatch;
            // Integer 3 scores Good here and Exact for an integer parameter; 3.5 scores Exact here
            // and NoMatch there, while 3.0 is only Loose for an integer.
            case ParamShape.Kind.Float: return t != LUA_TNUMBER ? NoMatch : lua_isinteger(L, idx) != 0 ? Good : Exact;
            case ParamShape.Kind.Decimal: return t == LUA_TNUMBER ? Loose : NoMatch;
            case ParamShape.Kind.Integer:
                if (t != LUA_TNUMBER) return NoMatch;
                if (lua_isinteger(L, idx) != 0) return Exact;
                int isInt;
                lua_tointegerx(L, idx, &isInt);
                return isInt != 0 ? Loose : NoMatch;
            case ParamShape.Kind.String: return t == LUA_TSTRING ? Exact : t == LUA_TNUMBER ? Loose : NoMatch;
            // lua_rawlen counts bytes and one UTF-8 character takes at most four, so this is a
            // cheap bound; TryConvert does the exact length test.
            case ParamShape.Kind.Char: return t == LUA_TSTRING && lua_rawlen(L, idx) <= 4 ? Loose : NoMatch;
            // Other values leave the switch instead of failing, so the array test below can still
            // weigh a table.
            case ParamShape.Kind.Bytes: if (t == LUA_TSTRING) return Exact; break;
            case ParamShape.Kind.Table: return t == LUA_TTABLE ? Exact : NoMatch;
            case ParamShape.Kind.Function: return t == LUA_TFUNCTION ? Exact : NoMatch;
            case ParamShape.Kind.Type: return t == LUA_TTABLE && ClassTypeAt(L, idx) is not null ? Exact : NoMatch;
        }
        if (t == LUA_TUSERDATA)
        {
            Type? type = RuntimeTypeAt(L, idx); // an inline value is not boxed to be weighed
            if (type is null) return !p.IsValueType && IsStaleHandle(L, idx) ? Loose : NoMatch;
            if (type == p.Target) return Exact;
            // An assignable but different type ranks below the exact one, so an overload for the
            // derived type beats one for its base.
            return !p.IsExactOnly && p.Target.IsAssignableFrom(type) ? Good : NoMatch;
        }
        if (t == LUA_TFUNCTION && p.IsDelegate) return p.IsCallback ? Good : NoMatch;
        if ((t == LUA_TFUNCTION || t == LUA_TTHREAD) && p.IsEnumerator) return Good;
        if (t == LUA_TTABLE && p.IsArray) return Loose;
        return NoMatch;
    }
}
