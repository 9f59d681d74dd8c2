using System.Collections;
using System.Collections.Concurrent;

namespace Orrin;

/// <summary>What weighing a Lua value against a parameter type needs to know of the type, worked
/// out once per type so that choosing an overload asks no reflection per call.</summary>
internal sealed class ParamShape
{
    public enum Kind : byte { Any, Enum, Boolean, Float, Decimal, Integer, String, Char, Bytes, Table, Function, Type, Other }

    // A reflection cache, process-wide by nature.
    private static readonly ConcurrentDictionary<Type, ParamShape> s_shapes = new();

    private ParamShape(Type type)
    {
        var under = System.Nullable.GetUnderlyingType(type);
        IsNullable = under is not null;
        var target = under ?? type;
        IsValueType = target.IsValueType;
        IsDelegate = typeof(Delegate).IsAssignableFrom(target);
        IsCallback = ScriptApi.IsCallbackType(target);
        IsEnumerator = target == typeof(IEnumerator);
        IsArray = target.IsArray;
        IsExactOnly = target.IsSealed && !target.IsArray;
        Target = target;
        ShapeKind = type == typeof(object) ? Kind.Any
            : target.IsEnum ? Kind.Enum
            : Type.GetTypeCode(target) switch
            {
                TypeCode.Boolean => Kind.Boolean,
                TypeCode.Single or TypeCode.Double => Kind.Float,
                TypeCode.Decimal => Kind.Decimal,
                TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                    or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 => Kind.Integer,
                TypeCode.String => Kind.String,
                TypeCode.Char => Kind.Char,
                _ => target == typeof(byte[]) ? Kind.Bytes
                    : target == typeof(LuaTable) ? Kind.Table
                    : target == typeof(LuaFunction) ? Kind.Function
                    : target == typeof(Type) ? Kind.Type
                    : Kind.Other,
            };
    }

    public static ParamShape Of(Type type) => s_shapes.GetOrAdd(type, static t => new ParamShape(t));

    /// <summary>The parameter's type, or the underlying type of a nullable one.</summary>
    public Type Target { get; }
    public Kind ShapeKind { get; }
    public bool IsNullable { get; }
    public bool IsValueType { get; }
    public bool IsDelegate { get; }
    public bool IsCallback { get; }
    public bool IsEnumerator { get; }
    public bool IsArray { get; }
    /// <summary>Only values of exactly this type fit (a struct, a sealed class; arrays are covariant).</summary>
    public bool IsExactOnly { get; }
}
