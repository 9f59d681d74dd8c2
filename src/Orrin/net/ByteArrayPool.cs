using System.Collections.Concurrent;

namespace Orrin;

/// <summary>
/// A pool of byte arrays keyed by exact length: <see cref="Rent"/> always answers an array whose
/// Length is the asked length, so a packet array needs no separate length. Bounded three ways so a
/// stream of odd sizes cannot grow it without limit: arrays kept per length, total bytes kept,
/// and the number of distinct lengths tracked. An array that does not fit is left to the collector.
/// Thread-safe; renting and returning allocate nothing once a length has been seen.
/// </summary>
public sealed class ByteArrayPool
{
    public const int DefaultMaxArraysPerLength = 256;
    public const long DefaultMaxPooledBytes = 64L * 1024 * 1024;
    public const int DefaultMaxLengths = 4096;

    /// <summary>The pool shared by every network client.</summary>
    /// <remarks>Shared by the process like the runtime's array pool: thread-safe, and it holds no engine state.</remarks>
    public static ByteArrayPool Shared { get; } = new();

    private readonly ConcurrentDictionary<int, Bucket> mBuckets = new();
    private readonly int mMaxArraysPerLength;
    private readonly long mMaxPooledBytes;
    private readonly int mMaxLengths;
    private long mPooledBytes;
    private long mRentCount;
    private long mReturnCount;

    public ByteArrayPool(int maxArraysPerLength = DefaultMaxArraysPerLength, long maxPooledBytes = DefaultMaxPooledBytes, int maxLengths = DefaultMaxLengths)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxArraysPerLength);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPooledBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLengths);
        mMaxArraysPerLength = maxArraysPerLength;
        mMaxPooledBytes = maxPooledBytes;
        mMaxLengths = maxLengths;
    }

    /// <summary>Bytes currently held by the pool.</summary>
    public long PooledBytes => Interlocked.Read(ref mPooledBytes);

    /// <summary>Rents minus returns: arrays handed out and not given back (arrays from elsewhere count as returns).</summary>
    internal long Outstanding => Interlocked.Read(ref mRentCount) - Interlocked.Read(ref mReturnCount);

    /// <summary>An array of exactly <paramref name="length"/> bytes; its content is whatever it held last.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) return Array.Empty<byte>();
        Interlocked.Increment(ref mRentCount);
        if (mBuckets.TryGetValue(length, out var bucket) && bucket.TryPop(out var array))
        {
            Interlocked.Add(ref mPooledBytes, -length);
            return array;
        }
        return new byte[length];
    }

    /// <summary>An array of exactly <paramref name="source"/>'s length holding a copy of it.</summary>
    public byte[] RentCopy(ReadOnlySpan<byte> source)
    {
        var array = Rent(source.Length);
        source.CopyTo(array);
        return array;
    }

    /// <summary>Gives an array back. The caller must not touch it afterwards, nor return it twice.</summary>
    public void Return(byte[]? array)
    {
        if (array is null || array.Length == 0) return;
        Interlocked.Increment(ref mReturnCount);
        int length = array.Length;
        if (Interlocked.Add(ref mPooledBytes, length) > mMaxPooledBytes)
        {
            Interlocked.Add(ref mPooledBytes, -length);
            return;
        }
        var bucket = BucketFor(length);
        if (bucket is null || !bucket.TryPush(array))
            Interlocked.Add(ref mPooledBytes, -length);
    }

    /// <summary>Arrays of this length waiting in the pool.</summary>
    internal int PooledCount(int length) => mBuckets.TryGetValue(length, out var b) ? b.Count : 0;

    /// <summary>True when this very array is waiting in the pool.</summary>
    internal bool Holds(byte[] array) => mBuckets.TryGetValue(array.Length, out var b) && b.Contains(array);

    private Bucket? BucketFor(int length)
    {
        if (mBuckets.TryGetValue(length, out var bucket)) return bucket;
        if (mBuckets.Count >= mMaxLengths) return null;
        return mBuckets.GetOrAdd(length, static (_, max) => new Bucket(max), mMaxArraysPerLength);
    }

    private sealed class Bucket
    {
        private readonly byte[]?[] mItems;
        private int mCount;

        public Bucket(int capacity) => mItems = new byte[capacity][];

        public int Count { get { lock (mItems) return mCount; } }

        public bool TryPush(byte[] array)
        {
            lock (mItems)
            {
                if (mCount == mItems.Length) return false;
                mItems[mCount++] = array;
                return true;
            }
        }

        public bool TryPop(out byte[] array)
        {
            lock (mItems)
            {
                if (mCount == 0) { array = null!; return false; }
                array = mItems[--mCount]!;
                mItems[mCount] = null;
                return true;
            }
        }

        public bool Contains(byte[] array)
        {
            lock (mItems)
            {
                for (int i = 0; i < mCount; i++) if (ReferenceEquals(mItems[i], array)) return true;
                return false;
            }
        }
    }
}
