/*
 * Wraps one method, constructor or implicit struct constructor so that Lua arguments can be
 * weighed against it, converted for it and passed to it. The constructors work out parameter types
 * and shapes once; Score reads them to rate the arguments on the Lua stack without converting
 * them. ConvertArguments then builds the complete argument array, filling in defaults and the
 * params array, and Invoke runs the member through its invoker. Fast holds a compiled alternative
 * whose factory reads SelfType, so the holder has to set SelfType before that factory runs.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orrin;

/// <summary>One callable signature of a method group: its parameters and how to invoke it.</summary>
internal sealed class Overload
{
    private readonly MethodInvoker? _method;
    private readonly ConstructorInvoker? _ctor;
    private readonly Type? _defaultStruct;

    public Overload(MethodBase member)
    {
        Member = member;
        Parameters = member.GetParameters();
        ParameterTypes = Parameters.Select(p => p.ParameterType).ToArray();
        Shapes = ParameterTypes.Select(ParamShape.Of).ToArray();
        // Counts the parameters a caller cannot leave out: (int a, int b = 2, params int[] c)
        // gives 1.
        Required = Parameters.Count(p => !p.HasDefaultValue && !p.IsOptional && !IsParamsArray(p));
        HasParamsArray = Parameters.Length > 0 && IsParamsArray(Parameters[^1]);
        ReturnType = member is MethodInfo mi ? mi.ReturnType : member.DeclaringType!;
        if (member is ConstructorInfo ci) _ctor = ConstructorInvoker.Create(ci);
        else _method = MethodInvoker.Create(member);
        // The lambda reads SelfType when it runs, not here, because SelfType is still null during
        // construction.
        Fast = new FastSlot(() => FastPath.ForOverload(this, SelfType));
    }

    /// <summary>The implicit parameterless constructor of a struct.</summary>
    public Overload(Type structType)
    {
        // Required and HasParamsArray keep their defaults of 0 and false, so Score accepts this
        // overload only for a call without arguments.
        Member = null;
        Parameters = Array.Empty<ParameterInfo>();
        ParameterTypes = Type.EmptyTypes;
        Shapes = Array.Empty<ParamShape>();
        ReturnType = structType;
        _defaultStruct = structType;
        Fast = new FastSlot(() => FastPath.ForOverload(this, null));
    }

    /// <summary>The type self is checked against (instance methods), set by the group that holds it.</summary>
    public Type? SelfType { get; set; }

    /// <summary>The typed call, compiled once the overload is called often.</summary>
    public FastSlot Fast { get; }

    public MethodBase? Member { get; }
    public ParameterInfo[] Parameters { get; }
    public Type[] ParameterTypes { get; }
    private ParamShape[] Shapes { get; }
    public int Required { get; }
    public bool HasParamsArray { get; }
    public Type ReturnType { get; }

    /// <summary>
    /// Testing the name prefix covers generic value tuples of any arity. IsGenericType has already
    /// ruled out the empty, non-generic ValueTuple.
    /// </summary>
    public bool ReturnsTuple => ReturnType.IsValueType && ReturnType.IsGenericType && ReturnType.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal);

    /// <summary>
    /// The attribute separates params T[] from a plain T[] parameter, which must receive an array.
    /// </summary>
    private static bool IsParamsArray(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>How well the Lua arguments fit; -1 when they do not.</summary>
    public int Score(ObjectBridge bridge, IntPtr L, int first, int count)
    {
        int fixedCount = HasParamsArray ? Parameters.Length - 1 : Parameters.Length;
        if (count < Required || (!HasParamsArray && count > Parameters.Length)) return -1;
        // An exact count earns one point, so with one equally fitting argument f(a) beats f(a, b =
        // 1). A result of 0 is still a fit: it is what no arguments score against optional
        // parameters alone.
        int score = count == Parameters.Length ? 1 : 0;
        for (int i = 0; i < count; i++)
        {
            int s;
            if (i < fixedCount) s = bridge.MatchScore(L, first + i, Shapes[i]);
            else
            {
                // The params slot takes an array as is, or the remaining values one by one.
                var elem = ParameterTypes[^1].GetElementType()!;
                // With exactly one value for the params slot, that value may be the array or its
                // only element, so the better weight counts. In a longer call the values can only
                // be elements.
                s = count == Parameters.Length ? Math.Max(bridge.MatchScore(L, first + i, ParameterTypes[^1]), bridge.MatchScore(L, first + i, elem))
                    : bridge.MatchScore(L, first + i, elem);
            }
            // One argument that does not fit rejects the whole overload, however well the others
            // score.
            if (s <= 0) return -1;
            score += s;
        }
        return score;
    }

    public object?[] ConvertArguments(ObjectBridge bridge, IntPtr L, int first, int count, string name)
    {
        if (Parameters.Length == 0) return Array.Empty<object?>();
        var args = new object?[Parameters.Length];
        int fixedCount = HasParamsArray ? Parameters.Length - 1 : Parameters.Length;
        for (int i = 0; i < fixedCount; i++)
        {
            // Stack slots start at first, while the position passed on for the conversion is
            // 1-based within the parameters.
            if (i < count) args[i] = bridge.ConvertArgument(L, first + i, ParameterTypes[i], i + 1, name);
            else args[i] = Parameters[i].HasDefaultValue ? Parameters[i].DefaultValue : MissingValue(ParameterTypes[i]);
        }
        if (HasParamsArray)
        {
            var arrayType = ParameterTypes[^1];
            var elem = arrayType.GetElementType()!;
            // When the call stops before the params slot, rest is 0 and the member receives an
            // empty array, not null.
            int rest = Math.Max(0, count - fixedCount);
            // A lone value is taken as the whole array only if it weighs at least 2 as the array
            // and below 3 as an element; otherwise it is wrapped in a one-element array.
            if (rest == 1 && bridge.MatchScore(L, first + fixedCount, arrayType) >= 2 && bridge.MatchScore(L, first + fixedCount, elem) < 3)
                args[^1] = bridge.ConvertArgument(L, first + fixedCount, arrayType, fixedCount + 1, name);
            else
            {
                var array = Array.CreateInstance(elem, rest);
                for (int i = 0; i < rest; i++) array.SetValue(bridge.ConvertArgument(L, first + fixedCount + i, elem, fixedCount + i + 1, name), i);
                args[^1] = array;
            }
        }
        return args;
    }

    /// <summary>
    /// Serves optional parameters that carry no default value: a value type gets a zeroed instance
    /// without running a constructor, a reference type gets null.
    /// </summary>
    private static object? MissingValue(Type t) => t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : null;

    public object? Invoke(object? self, object?[] args)
    {
        // This case must come first, since an implicit struct constructor has neither invoker.
        // Both construction cases ignore self.
        if (_defaultStruct is not null) return Activator.CreateInstance(_defaultStruct);
        if (_ctor is not null) return _ctor.Invoke(args.AsSpan());
        return _method!.Invoke(self, args.AsSpan());
    }

    /// <summary>"(string, number)" for messages.</summary>
    public string Signature => "(" + string.Join(", ", ParameterTypes.Select(ScriptTypeText)) + ")";

    /// <summary>A type as a script would call it: Lua's names for what crosses as Lua values.</summary>
    internal static string ScriptTypeText(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return ScriptTypeText(inner) + " or nil";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        // Char, bool, float and double are primitives too, so they must be handled before this
        // test.
        if (t.IsPrimitive) return "integer";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(Type)) return "type";
        return ScriptApi.ScriptNameOf(t) ?? t.Name;
    }
}
