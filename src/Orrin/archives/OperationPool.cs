namespace Orrin;

/// <summary>
/// One engine's pool of spent operations of one class: the oldest spent object is handed out
/// again, a new one is numbered after the last. An object already in the pool is not added twice.
/// </summary>
internal sealed class OperationPool<T> where T : ResourceAsyncOperation
{
    private readonly Queue<T> _spent = new();
    private int _sequence;

    public static OperationPool<T> OfCurrentEngine => Engine.Engine.Current.Services.Get<OperationPool<T>>();

    public T Get(Func<int, T> create)
    {
        if (_spent.Count == 0) return create(++_sequence);
        var obj = _spent.Dequeue();
        obj.InPool = false;
        return obj;
    }

    public void Recycle(T obj)
    {
        if (obj.InPool) return;
        obj.InPool = true;
        _spent.Enqueue(obj);
    }
}
