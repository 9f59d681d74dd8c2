namespace Orrin;

/// <summary>
/// The locked packet queue between a worker thread and the main thread. Disposing it the first
/// time gives every queued array back to the pool; a disposed queue keeps working. It may be
/// bounded in packets and bytes: <see cref="AddWhenRoom"/> then waits while it is full.
/// </summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    /// <summary>How often a producer waiting for room looks whether it should stop waiting.</summary>
    private const int RoomPollMilliseconds = 50;

    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private readonly ByteArrayPool mPool;
    private readonly int mMaxPackets;
    private readonly long mMaxBytes;
    private long mBytes;
    private bool disposedValue;

    public MessageQueue(int capacity) : this(capacity, ByteArrayPool.Shared) { }

    public MessageQueue(int capacity, ByteArrayPool pool) : this(capacity, pool, int.MaxValue, long.MaxValue) { }

    /// <param name="maxPackets">Packets the queue holds before a producer waits.</param>
    /// <param name="maxBytes">Payload bytes the queue holds before a producer waits (one packet always fits).</param>
    public MessageQueue(int capacity, ByteArrayPool pool, int maxPackets, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPackets, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        mMessageList = new List<byte[]>(capacity);
        mPool = pool ?? throw new ArgumentNullException(nameof(pool));
        mMaxPackets = maxPackets;
        mMaxBytes = maxBytes;
    }

    public void Add(byte[] o)
    {
        ArgumentNullException.ThrowIfNull(o);
        lock (mMutex) Append(o);
    }

    /// <summary>Adds once the queue has room, waiting while it is full and
    /// <paramref name="keepWaiting"/> holds; a producer told to stop adds at once.</summary>
    public void AddWhenRoom(byte[] o, Func<bool> keepWaiting)
    {
        ArgumentNullException.ThrowIfNull(o);
        lock (mMutex)
        {
            while (!disposedValue && IsFullFor(o.Length) && keepWaiting()) Monitor.Wait(mMutex, RoomPollMilliseconds);
            Append(o);
        }
    }

    private bool IsFullFor(int length) =>
        mMessageList.Count > 0 && (mMessageList.Count >= mMaxPackets || mBytes + length > mMaxBytes);

    private void Append(byte[] o)
    {
        mMessageList.Add(o);
        mBytes += o.Length;
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
            mBytes = 0;
            Monitor.PulseAll(mMutex);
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
            mBytes = 0;
            disposedValue = true;
            Monitor.PulseAll(mMutex);
        }
    }
}
