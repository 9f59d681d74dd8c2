namespace Orrin;

/// <summary>
/// The locked packet queue between a worker thread and the main thread. Disposing it the first
/// time gives every queued array back to the pool; a disposed queue keeps working.
/// </summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private readonly ByteArrayPool mPool;
    private bool disposedValue;

    public MessageQueue(int capacity) : this(capacity, ByteArrayPool.Shared) { }

    public MessageQueue(int capacity, ByteArrayPool pool)
    {
        mMessageList = new List<byte[]>(capacity);
        mPool = pool ?? throw new ArgumentNullException(nameof(pool));
    }

    public void Add(byte[] o)
    {
        ArgumentNullException.ThrowIfNull(o);
        lock (mMutex) mMessageList.Add(o);
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    internal int Count
    {
        get { lock (mMutex) return mMessageList.Count; }
    }

    public bool Empty()
    {
        lock (mMutex) return mMessageList.Count == 0;
    }

    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue) return;
            foreach (var array in mMessageList) mPool.Return(array);
            mMessageList.Clear();
            disposedValue = true;
        }
    }
}
