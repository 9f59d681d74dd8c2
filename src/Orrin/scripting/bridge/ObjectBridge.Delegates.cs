/*
 * Wraps Lua functions as .NET delegates. DelegateFor binds a LuaDelegateTarget to the generic
 * method that ShapeFor picks for the delegate's signature, and caches the delegate per function
 * and type. That cache belongs to one bridge and is swept by PruneDelegates from Tick, while
 * s_shapes is shared by all bridges.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

internal sealed unsafe partial class ObjectBridge
{
    // A reflection cache: process-wide by nature, locked.
    private static readonly Dictionary<Type, MethodInfo> s_shapes = new();
    /// <summary>
    /// The references are weak, so the cache does not keep a delegate alive.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type Delegate), WeakReference<Delegate>> _delegates = new();
    private int _delegatePruneAt = 64;

    /// <summary>A delegate of the given type calling the Lua function at idx. The same function gives
    /// the same delegate while it lives, so a handler added to an event can be removed again.</summary>
    public Delegate DelegateFor(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var target = new LuaDelegateTarget(_env.NewFunction(L, idx));
        var d = Delegate.CreateDelegate(delegateType, target, ShapeFor(delegateType));
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    private void PruneDelegates()
    {
        // Sweeps only once the limit is reached, then sets it to twice the survivors: 50 left
        // gives 100, 10 left gives 64.
        if (_delegates.Count < _delegatePruneAt) return;
        foreach (var (key, weak) in _delegates.ToList())
            if (!weak.TryGetTarget(out _)) _delegates.Remove(key);
        _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
    }

    private static MethodInfo ShapeFor(Type delegateType)
    {
        lock (s_shapes)
        {
            if (s_shapes.TryGetValue(delegateType, out var m)) return m;
            var invoke = delegateType.GetMethod("Invoke")!;
            var ps = invoke.GetParameters();
            // By-reference types cannot be generic arguments, so no shape could be closed over
            // them.
            if (ps.Any(p => p.ParameterType.IsByRef))
                throw new ScriptBindingException($"{delegateType.Name} has by-reference parameters; a Lua function cannot stand in for it");
            var types = ps.Select(p => p.ParameterType).ToList();
            bool isVoid = invoke.ReturnType == typeof(void);
            if (!isVoid) types.Add(invoke.ReturnType);
            // Func<int, string> gives "F1" closed over int and string. Action gives "A0", which
            // has no type arguments and is used as it is.
            string name = (isVoid ? "A" : "F") + ps.Length;
            var def = typeof(LuaDelegateTarget).GetMethod(name)
                ?? throw new ScriptBindingException($"{delegateType.Name} takes too many parameters for a Lua function");
            m = types.Count == 0 ? def : def.MakeGenericMethod(types.ToArray());
            s_shapes[delegateType] = m;
            return m;
        }
    }
}
