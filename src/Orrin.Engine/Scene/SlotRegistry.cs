using System.Collections;

namespace Orrin.Engine;

/// <summary>A component that knows its place in the one <see cref="SlotRegistry{T}"/> it is registered with (−1: none).</summary>
internal interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The enabled components of one kind (displays, colliders, canvases), in the order they were
/// added. Each item keeps its own slot, so adding and removing cost the same whatever the count:
/// a map enables and disables tens of thousands at once. A removal leaves a hole that the next
/// read closes in one pass, keeping the order.
/// </summary>
internal sealed class SlotRegistry<T> : IReadOnlyList<T> where T : class, IRegistrySlot
{
    private T?[] _items = new T?[16];
    private int _end;
    private int _holes;

    public void Add(T item)
    {
        int slot = item.RegistrySlot;
        if (slot >= 0 && slot < _end && ReferenceEquals(_items[slot], item)) return;
        if (_end == _items.Length)
        {
            if (_holes > 0) Compact();
            if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        item.RegistrySlot = _end;
        _items[_end++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0 || slot >= _end || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.RegistrySlot = -1;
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
            item.RegistrySlot = to;
            _items[to++] = item;
        }
        Array.Clear(_items, to, _end - to);
        _end = to;
        _holes = 0;
    }
}
