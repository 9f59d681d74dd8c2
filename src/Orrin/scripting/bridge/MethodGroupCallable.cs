/*
 * Dispatches a Lua call to one of several overloads sharing a name. Call counts the arguments,
 * gets an overload directly or from Resolve, and tries that overload's fast path before converting
 * arguments and invoking by reflection. Resolve scores the candidates and keeps the winner in a
 * memo obtained from the bridge, so later calls with the same argument description skip scoring.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>A method group (or constructor group): picks the overload that fits the Lua arguments.</summary>
internal sealed class MethodGroupCallable : LuaCallable
{
    private readonly Overload[] _overloads;
    private readonly Type? _selfType;
    private Type? _selfFits;
    private readonly int _first;
    private readonly int _maxArgs;

    /// <param name="selfType">Declaring type for instance methods (self at argument 1); null for static.</param>
    /// <param name="first">Stack index of the first real argument.</param>
    /// <param name="maxArgs">Arguments beyond this many are ignored (Lua passes unary metamethods two).</param>
    public MethodGroupCallable(string name, Overload[] overloads, Type? selfType, int first, int maxArgs = int.MaxValue) : base(name)
    {
        _overloads = overloads;
        foreach (var ov in overloads) ov.SelfType = selfType;
        // 0 when no overload returns a value, 1 when each returns a single one, and -1 when the
        // number depends on the overload chosen or a tuple is returned.
        ResultCount = overloads.All(o => o.ReturnType == typeof(void)) ? 0
            : overloads.All(o => o.ReturnType != typeof(void) && !o.ReturnsTuple) ? 1 : -1;
        _selfType = selfType;
        _first = first;
        _maxArgs = maxArgs;
    }

    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int ResultCount { get; }

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        int top = lua_gettop(L);
        object? self = _selfType is null ? null : bridge.SelfAt(L, _selfType, Name, ref _selfFits);
        // With _first = 2 and three stack values, count is 2; a call with self alone gives 0.
        // _maxArgs then drops surplus arguments.
        int count = Math.Min(_maxArgs, Math.Max(0, top - _first + 1));
        var ov = _overloads.Length == 1 && count == _overloads[0].Parameters.Length ? _overloads[0] : Resolve(bridge, L, count);
        if (ov.Fast.TryCall(bridge, L, self, _first, Name, out int results)) return results;
        object? target = _selfType is null ? null : bridge.ReflectiveSelf(L, self);
        var args = ov.ConvertArguments(bridge, L, _first, count, Name);
        object? result = ov.Invoke(target, args);
        if (target is not null) ObjectBridge.WriteBackSelf(L, self, target);
        if (ov.ReturnType == typeof(void)) return 0;
        if (ov.ReturnsTuple) return bridge.PushTuple(L, result!);
        bridge.Push(L, result, ov.ReturnType);
        return 1;
    }

    private Overload Resolve(ObjectBridge bridge, IntPtr L, int count)
    {
        if (_overloads.Length == 1)
        {
            var only = _overloads[0];
            int fixedCount = only.HasParamsArray ? only.Parameters.Length - 1 : only.Parameters.Length;
            // A lone overload is checked for argument count only; a wrong type surfaces later, in
            // conversion. With three parameters of which one is required, counts 1 to 3 pass.
            if (count < only.Required || (!only.HasParamsArray && count > fixedCount))
                throw new ScriptBindingException($"{Name} takes {DescribeArity(only)} argument(s), got {count}");
            return only;
        }
        var memo = bridge.MemoFor(Id);
        var quad = new ArgumentTypes();
        Span<Type?> types = quad;
        bool describable = OverloadMemo.Describe(bridge, L, _first, count, types, out int features);
        // Only argument lists that Describe can summarise use the memo; others are scored on each
        // call.
        if (describable && memo.Find(count, features, types) is { } known) return known;
        Overload? best = null;
        int bestScore = -1;
        foreach (var ov in _overloads)
        {
            int s = ov.Score(bridge, L, _first, count);
            // The strict comparison lets the earlier overload win a tie, so the order of
            // _overloads matters.
            if (s > bestScore)
            {
                best = ov;
                bestScore = s;
            }
        }
        if (best is not null)
        {
            if (describable) memo.Remember(count, features, types, best);
            return best;
        }
        var given = new string[count];
        for (int i = 0; i < count; i++) given[i] = bridge.LuaTypeText(L, _first + i);
        throw new ScriptBindingException($"no overload of {Name} takes ({string.Join(", ", given)}); it has "
            + string.Join(" ", _overloads.Select(o => o.Signature)));
    }

    private static string DescribeArity(Overload o)
    {
        int max = o.Parameters.Length;
        if (o.HasParamsArray) return o.Required + " or more";
        return o.Required == max ? max.ToString() : o.Required + " to " + max;
    }
}

/// <summary>The native types of up to four userdata arguments, on the stack.</summary>
[System.Runtime.CompilerServices.InlineArray(OverloadMemo.MaxArgs)]
internal struct ArgumentTypes
{
    /// <summary>
    /// The runtime repeats this field OverloadMemo.MaxArgs times, which lets the struct serve as a
    /// Span without a heap array.
    /// </summary>
    private Type? _first;
}
