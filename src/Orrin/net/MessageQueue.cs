namespace Orrin;

/// <summary>
/// The locked packet queue between a worker thread and the main thread. Disposing it the first
/// time gives every queued array back to the pool; a disposed queue keeps working. It may be
/// bounded in packets and bytes: <see cref="AddWhenRoom"/> then waits while it is full.
/// </summary>
/// <remarks>
/// The lock is held only for short, fixed work: a consumer with an empty list takes the whole
/// queue by exchanging lists (<see cref="TakeAll"/>), and <see cref="Empty"/> reads a count kept
/// beside the list, so a consumer polling every frame never holds up the producer.
/// </remarks>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    /// <summary>How often a producer waiting for room looks whether it should stop waiting.</summary>
    private const int RoomPollMilliseconds = 50;

    // A Lock rather than a monitor: taken once per packet by a sending main thread, and its fast
    // path stays in managed code. Producers waiting for room wait on mRoom instead.
    private readonly Lock mMutex = new();
    private readonly object mRoom = new();
    private List<byte[]> mMessageList;
    private readonly ByteArrayPool mPool;
    private readonly int mMaxPackets;
    private readonly long mMaxBytes;
    private long mBytes;
    /// <summary>Arrays queued, written under the lock and readable without it.</summary>
    private volatile int mCount;
    /// <summary>Producers waiting for room; only then does taking the packets need to wake anyone.</summary>
    private int mWaiting;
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
            WaitForRoom(o.Length, keepWaiting);
            Append(o);
        }
    }

    /// <summary>
    /// As <see cref="AddWhenRoom"/> for every array of <paramref name="items"/> in order, under one
    /// taking of the lock while there is room: a read that held many packets hands them over at once.
    /// </summary>
    public void AddAllWhenRoom(List<byte[]> items, Func<bool> keepWaiting)
    {
        if (items.Count == 0) return;
        lock (mMutex)
        {
            for (int i = 0; i < items.Count; i++)
            {
                WaitForRoom(items[i].Length, keepWaiting);
                Append(items[i]);
            }
        }
    }

    /// <summary>
    /// Called holding mMutex; while the queue is full it lets the lock go and waits on mRoom. The
    /// full test is repeated under mRoom's lock, which the consumer takes to wake waiters after
    /// emptying the queue, so the wake-up cannot fall between the test and the wait.
    /// </summary>
    private void WaitForRoom(int length, Func<bool> keepWaiting)
    {
        if (disposedValue || !IsFullFor(length)) return;
        Interlocked.Increment(ref mWaiting);
        try
        {
            while (!disposedValue && IsFullFor(length) && keepWaiting())
            {
                mMutex.Exit();
                try
                {
                    lock (mRoom)
                        if (Volatile.Read(ref mFullSeen) && keepWaiting()) Monitor.Wait(mRoom, RoomPollMilliseconds);
                }
                finally
                {
                    mMutex.Enter();
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref mWaiting);
        }
    }

    /// <summary>False once the consumer emptied the queue (or it was disposed) since a producer found it full.</summary>
    private bool mFullSeen;

    private bool IsFullFor(int length)
    {
        bool full = mMessageList.Count > 0 && (mMessageList.Count >= mMaxPackets || mBytes + length > mMaxBytes);
        if (full) Volatile.Write(ref mFullSeen, true);
        return full;
    }

    private void Append(byte[] o)
    {
        mMessageList.Add(o);
        mBytes += o.Length;
        mCount = mMessageList.Count;
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
            Emptied();
        }
    }

    /// <summary>
    /// As <see cref="MoveTo"/>, but an empty <paramref name="bytesList"/> is exchanged with the
    /// queue's own list instead of being filled, so the lock is held for the same short time
    /// however many arrays are queued. The caller's variable then names the list that holds them.
    /// </summary>
    public void TakeAll(ref List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            if (bytesList.Count == 0) (mMessageList, bytesList) = (bytesList, mMessageList);
            else
            {
                bytesList.AddRange(mMessageList);
                mMessageList.Clear();
            }
            Emptied();
        }
    }

    private void Emptied()
    {
        mBytes = 0;
        mCount = 0;
        WakeWaiters();
    }

    private void WakeWaiters()
    {
        if (Volatile.Read(ref mWaiting) == 0) return;
        lock (mRoom)
        {
            Volatile.Write(ref mFullSeen, false);
            Monitor.PulseAll(mRoom);
        }
    }

    internal int Count => mCount;

    public bool Empty() => mCount == 0;

    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue) return;
            foreach (var array in mMessageList) mPool.Return(array);
            mMessageList.Clear();
            mBytes = 0;
            mCount = 0;
            disposedValue = true;
            WakeWaiters();
        }
    }
}
