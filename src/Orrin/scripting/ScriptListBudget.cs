using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orrin.Engine;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>
/// Lists scripts fill (<c>List_Int32</c> and the like) hold their elements outside the Lua heap:
/// each call a script makes on one is followed by a look at its capacity, which counts against the
/// engine's native budget. A size asked for outright (the capacity constructor, <c>Capacity</c>,
/// <c>EnsureCapacity</c>) is refused before anything is allocated.
/// </summary>
internal static class ScriptListBudget
{
    // Wrappers are callables, and callables are process-wide by nature: one per wrapped member.
    private static readonly ConcurrentDictionary<LuaCallable, LuaCallable> s_wrapped = new();

    /// <summary>The callable scripts get for <paramref name="member"/> of the bound type: the same one,
    /// or for a list type one that counts the list's growth. ".new" names the constructor.</summary>
    public static LuaCallable Wrap(Type type, string member, LuaCallable callable)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return callable;
        return s_wrapped.GetOrAdd(callable, static (inner, arg) => new MeasuredListCall(inner, arg.Type, arg.Member), (Type: type, Member: member));
    }

    private sealed unsafe class MeasuredListCall : LuaCallable
    {
        private readonly LuaCallable _inner;
        private readonly Func<object, long> _bytes;
        private readonly int _elementSize;
        private readonly string _elementName;
        private readonly Type _listType;
        private readonly Type _arrayType;
        private readonly Func<long, string> _describe;
        private readonly bool _constructs;
        private readonly bool _sizeGiven;

        public MeasuredListCall(LuaCallable inner, Type listType, string member) : base(inner.Name)
        {
            _inner = inner;
            _listType = listType;
            _describe = Describe;
            var element = listType.GetGenericArguments()[0];
            _bytes = typeof(MeasuredListCall).GetMethod(nameof(CapacityBytes), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element).CreateDelegate<Func<object, long>>();
            _elementSize = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(element).Invoke(null, null)!;
            _elementName = element.Name;
            _arrayType = element.MakeArrayType();
            _constructs = member == ".new";
            _sizeGiven = member is ".new" or "Capacity" or "EnsureCapacity";
        }

        // The same results as the wrapped call, so the same light wrapper serves it.
        public override int ResultCount => _inner.ResultCount;

        private static long CapacityBytes<T>(object list) => (long)((List<T>)list).Capacity * Unsafe.SizeOf<T>();

        public override int Call(LuaEnv env, IntPtr L)
        {
            var budget = env.NativeBudget;
            if (budget is null) return _inner.Call(env, L);
            object? self = _constructs ? null : env.Bridge.ObjectAt(L, 1);
            if (_sizeGiven && lua_isinteger(L, 2) != 0)
            {
                long asked = lua_tointegerx(L, 2, null);
                if (asked > 0)
                {
                    long held = self is null ? 0 : budget.CountedFor(self);
                    budget.EnsureRoom(asked * _elementSize - held, _describe, asked);
                }
            }
            // Most calls leave the capacity as it was: those need no look-up of what the list holds.
            long before = self is not null && _listType.IsInstanceOfType(self) ? _bytes(self) : -1;
            int results = _inner.Call(env, L);
            if (before >= 0)
            {
                long after = _bytes(self!);
                if (after != before) budget.Measure(self!, after, before, _describe, _elementSize);
            }
            // A new list or array handed back (the constructor, GetRange, ToArray) is the script's.
            if (results > 0 && env.Bridge.ObjectAt(L, -1) is { } made && !ReferenceEquals(made, self))
            {
                if (_listType.IsInstanceOfType(made)) budget.Measure(made, _bytes(made), 0, _describe, _elementSize);
                else if (made is Array array && array.GetType() == _arrayType) budget.Measure(made, (long)array.Length * _elementSize, 0, _describe, _elementSize);
            }
            return results;
        }

        private string Describe(long count) => $"a list of {count} {_elementName}";
    }
}
