/*
 * Reads or writes one element by integer key, with _set fixing the direction at construction. Call
 * resolves self, tries the FastSlot, then goes through PropertyInfo, or through Array when no
 * indexer was given. The key sits at stack index 2 and, for writes, the value at 3.
 */
using System.Reflection;

namespace Orrin;

/// <summary>Integer-key access: an int indexer, or the elements of an array (0-based, as in C#).</summary>
internal sealed class IndexerCallable : LuaCallable
{
    private readonly PropertyInfo? _indexer;
    private readonly Type _selfType;
    private Type? _selfFits;
    private readonly Type _elementType;
    private readonly bool _set;
    private readonly FastSlot _fast;

    public Type ElementType => _elementType;

    public IndexerCallable(string name, Type selfType, PropertyInfo? indexer, Type elementType, bool set) : base(name)
    {
        _selfType = selfType;
        _indexer = indexer;
        _elementType = elementType;
        _set = set;
        _fast = new FastSlot(() => FastPath.ForIndexer(_selfType, _indexer, _elementType, _set));
    }

    public override int Call(LuaEnv env, IntPtr L)
    {
        var bridge = env.Bridge;
        object? self = bridge.SelfAt(L, _selfType, Name, ref _selfFits);
        if (_fast.TryCall(bridge, L, self, 2, Name, out int results)) return results;
        object target = bridge.ReflectiveSelf(L, self);
        // Stack index 2 is reported as argument 1, because self is not counted in error messages.
        int index = (int)bridge.ConvertArgument(L, 2, typeof(int), 1, Name)!;
        if (_set)
        {
            object? value = bridge.ConvertArgument(L, 3, _elementType, 2, Name);
            if (_indexer is not null) _indexer.SetValue(target, value, new object[] { index });
            else ((Array)target).SetValue(value, index);
            // The setter worked on the reflective target, so a struct self needs its changed value
            // copied back to the userdata.
            ObjectBridge.WriteBackSelf(L, self, target);
            return 0;
        }
        bridge.Push(L, _indexer is not null ? _indexer.GetValue(target, new object[] { index }) : ((Array)target).GetValue(index));
        ObjectBridge.WriteBackSelf(L, self, target);
        return 1;
    }
}
