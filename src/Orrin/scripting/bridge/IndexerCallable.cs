/*
 * Serves one direction of integer-key access, read or write, as fixed at construction. Lua passes
 * self, the index and, for a write, the value as arguments 1 to 3.
 */
using System.Reflection;
using static Orrin.LuaNative;

namespace Orrin;

/// <summary>Integer-key access: an int indexer, or the elements of an array (0-based, as in C#).</summary>
internal sealed class IndexerCallable : LuaCallable
{
    /// <summary>
    /// Null means self is an array, which Call then casts to Array.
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
        // The key is used unshifted, so 0 is an array's first element and a key equal to its
        // length throws.
        int index = (int)bridge.ConvertArgument(L, 2, typeof(int), 1, Name)!;
        if (_set)
        {
            object? value = bridge.ConvertArgument(L, 3, _elementType, 2, Name);
            if (_indexer is not null) _indexer.SetValue(self, value, new object[] { index });
            else ((Array)self).SetValue(value, index);
            // The count of Lua results: none for a write, one for a read.
            return 0;
        }
        bridge.Push(L, _indexer is not null ? _indexer.GetValue(self, new object[] { index }) : ((Array)self).GetValue(index));
        return 1;
    }
}
