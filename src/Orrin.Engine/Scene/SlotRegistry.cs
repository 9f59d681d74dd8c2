using System.Collections;

namespace Orrin.Engine;

/// <summary>A component that knows its place in the one registry of its kind it is registered with (−1: none).</summary>
internal interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>Where an item of a <see cref="SlotRegistry{T, TSlot}"/> keeps its slot.</summary>
internal interface ISlotAccess<in T>
{
    static abstract int Get(T item);
    static abstract void Set(T item, int slot);
}

/// <summary>The slot a registered component keeps itself (<see cref="IRegistrySlot"/>).</summary>
internal readonly struct RegistrySlotOf<T> : ISlotAccess<T> where T : IRegistrySlot
{
    public static int Get(T item) => item.RegistrySlot;
    public static void Set(T item, int slot) => item.RegistrySlot = slot;
}

/// <summary>The slot of an object or component in its engine's own list.</summary>
internal readonly struct EngineSlotOf : ISlotAccess<SceneComponent>, ISlotAccess<SceneObject>
{
    public static int Get(SceneComponent item) => item.EngineSlot;
    public static void Set(SceneComponent item, int slot) => item.EngineSlot = slot;
    public static int Get(SceneObject item) => item.EngineSlot;
    public static void Set(SceneObject item, int slot) => item.EngineSlot = slot;
}

/// <summary>A registry of components that keep their own slot.</summary>
internal sealed class SlotRegistry<T> : SlotRegistry<T, RegistrySlotOf<T>> where T : class, IRegistrySlot
{
}

/// <summary>
/// Items in the order they were added: an engine's objects and components, the enabled
/// components of one kind (displays, colliders, canvases). Each item keeps its own slot, so adding
/// and removing cost the same whatever the count: a map creates, enables and destroys hundreds
/// of thousands at once. A removal leaves a hole that the next read closes in one pass, keeping
/// the order.
/// </summary>
internal class SlotRegistry<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : ISlotAccess<T>
{
    private T?[] _items = new T?[16];
    private int _end;
    private int _holes;

    public void Add(T item)
    {
        int slot = TSlot.Get(item);
        if (slot >= 0 && slot < _end && ReferenceEquals(_items[slot], item)) return;
        if (_end == _items.Length)
        {
            if (_holes > 0) Compact();
            if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        TSlot.Set(item, _end);
        _items[_end++] = item;
    }

    public void Remove(T item)
    {
        int slot = TSlot.Get(item);
        if (slot < 0 || slot >= _end || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        TSlot.Set(item, -1);
        if (slot == _end - 1) _end--;
        else _holes++;
    }

    public int Count
    {
        get
        {
            if (_holes > 0) Compact();
            return _end;
        }
    }

    public T this[int index]
    {
        get
        {
            if (_holes > 0) Compact();
            if ((uint)index >= (uint)_end) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        int count = Count;
        for (int i = 0; i < count; i++) yield return _items[i]!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        int to = 0;
        for (int from = 0; from < _end; from++)
        {
            T? item = _items[from];
            if (item is null) continue;
            TSlot.Set(item, to);
            _items[to++] = item;
        }
        Array.Clear(_items, to, _end - to);
        _end = to;
        _holes = 0;
    }
}
