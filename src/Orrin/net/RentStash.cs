namespace Orrin;

/// <summary>
/// One thread's handful of pool arrays held ready, so a stream of equal-length packets rents
/// without taking the pool's lock for each: when the same length is asked again and none is held,
/// a batch is taken from the pool at once. A change of length gives the held ones back. Not
/// thread-safe: it belongs to the thread that rents through it; disposing it returns what it holds.
/// </summary>
internal sealed class RentStash : IDisposable
{
    private const int MaxBatch = 64;

    /// <summary>Bytes a stash holds at most, so large packets are taken a few at a time.</summary>
    private const int MaxBatchBytes = 256 * 1024;

    private readonly ByteArrayPool mPool;
    private readonly byte[]?[] mItems = new byte[MaxBatch][];
    private int mLength = -1;
    private volatile int mHeld;
    private bool mRegistered;

    public RentStash(ByteArrayPool pool) => mPool = pool;

    /// <summary>Arrays held ready (read by the pool's own bookkeeping from any thread).</summary>
    public int Held => mHeld;

    /// <summary>An array of exactly the length of <paramref name="source"/> holding a copy of it.</summary>
    public byte[] RentCopy(ReadOnlySpan<byte> source)
    {
        var array = Rent(source.Length);
        source.CopyTo(array);
        return array;
    }

    public byte[] Rent(int length)
    {
        int held = mHeld;
        if (length == mLength)
        {
            if (held == 0)
            {
                if (!mRegistered)
                {
                    mPool.Register(this);
                    mRegistered = true;
                }
                held = mPool.TakePooled(length, mItems, Math.Clamp(MaxBatchBytes / length, 1, MaxBatch));
                if (held == 0) return mPool.Rent(length);
            }
            var array = mItems[--held]!;
            mItems[held] = null;
            mHeld = held;
            return array;
        }
        if (held > 0) GiveBack();
        mLength = length;
        return mPool.Rent(length);
    }

    private void GiveBack()
    {
        int held = mHeld;
        for (int i = 0; i < held; i++)
        {
            var array = mItems[i]!;
            mItems[i] = null;
            // Held arrays already count as rented: handing them back is an ordinary return.
            mPool.Return(array);
        }
        mHeld = 0;
    }

    public void Dispose()
    {
        GiveBack();
        mLength = -1;
        if (mRegistered) mPool.Unregister(this);
        mRegistered = false;
    }
}
