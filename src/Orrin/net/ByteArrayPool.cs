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
    /// <remarks>Twice the default receive-queue bound (a full queue and the batch the main thread is
    /// handing back), so a stream of equal frames recycles every array.</remarks>
    public const int DefaultMaxArraysPerLength = 131072;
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

    /// <summary>Rents minus returns: arrays handed out and not given back (arrays from elsewhere count as returns).
    /// Arrays a thread holds ready in a <see cref="RentStash"/> count as pooled.</summary>
    internal long Outstanding => Interlocked.Read(ref mRentCount) - Interlocked.Read(ref mReturnCount) - StashedCount();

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

    /// <summary>
    /// Gives back every array of <paramref name="arrays"/> (the list is left as it is), taking each
    /// length's bucket once per run of equal lengths rather than once per array: the consumer of a
    /// packet queue returns a whole batch while the producer keeps renting.
    /// </summary>
    public void ReturnAll(List<byte[]> arrays)
    {
        int returned = 0;
        for (int start = 0; start < arrays.Count;)
        {
            int length = arrays[start].Length, end = start + 1;
            while (end < arrays.Count && arrays[end].Length == length) end++;
            int run = end - start;
            start = end;
            if (length == 0) continue;
            returned += run;
            // Room in the byte bound decides how many of the run may stay.
            long room = (mMaxPooledBytes - Interlocked.Read(ref mPooledBytes)) / length;
            int keep = (int)Math.Clamp(room, 0, run);
            if (keep == 0) continue;
            if (Interlocked.Add(ref mPooledBytes, (long)keep * length) > mMaxPooledBytes)
            {
                Interlocked.Add(ref mPooledBytes, -(long)keep * length);
                continue;
            }
            int pushed = BucketFor(length)?.PushRange(arrays, end - run, keep) ?? 0;
            if (pushed < keep) Interlocked.Add(ref mPooledBytes, -(long)(keep - pushed) * length);
        }
        if (returned > 0) Interlocked.Add(ref mReturnCount, returned);
    }

    /// <summary>
    /// Moves up to <paramref name="max"/> pooled arrays of <paramref name="length"/> bytes into
    /// <paramref name="into"/> from index 0, under one lock; answers how many. They count as rented.
    /// </summary>
    internal int TakePooled(int length, byte[]?[] into, int max)
    {
        if (length <= 0 || !mBuckets.TryGetValue(length, out var bucket)) return 0;
        int n = bucket.PopRange(into, max);
        if (n > 0)
        {
            Interlocked.Add(ref mPooledBytes, -(long)n * length);
            Interlocked.Add(ref mRentCount, n);
        }
        return n;
    }

    private readonly List<RentStash> mStashes = new();

    internal void Register(RentStash stash) { lock (mStashes) mStashes.Add(stash); }

    internal void Unregister(RentStash stash) { lock (mStashes) mStashes.Remove(stash); }

    private long StashedCount()
    {
        long n = 0;
        lock (mStashes) foreach (var s in mStashes) n += s.Held;
        return n;
    }

    /// <summary>Arrays of this length waiting in the pool.</summary>
    internal int PooledCount(int length) => mBuckets.TryGetValue(length, out var b) ? b.Count : 0;

    /// <summary>True when this very array is waiting in the pool.</summary>
    internal bool Holds(byte[] array) => mBuckets.TryGetValue(array.Length, out var b) && b.Contains(array);

    /// <summary>
    /// Arrays one length may keep: a quarter of the byte bound at most (but never under the old
    /// 256), so a burst of one size cannot leave the pool full for every other size.
    /// </summary>
    private int CapacityFor(int length) =>
        (int)Math.Min(mMaxArraysPerLength, Math.Max(MinArraysPerLength, mMaxPooledBytes / 4 / length));

    private const int MinArraysPerLength = 256;

    private Bucket? BucketFor(int length)
    {
        if (mBuckets.TryGetValue(length, out var bucket)) return bucket;
        if (mBuckets.Count >= mMaxLengths) return null;
        return mBuckets.GetOrAdd(length, static (length, pool) => new Bucket(pool.CapacityFor(length)), this);
    }

    /// <summary>The arrays of one length, a stack that grows as needed up to its bound.</summary>
    private sealed class Bucket
    {
        private readonly int mCapacity;
        private byte[]?[] mItems = new byte[4][];
        private int mCount;

        public Bucket(int capacity) => mCapacity = capacity;

        public int Count { get { lock (this) return mCount; } }

        public bool TryPush(byte[] array)
        {
            lock (this)
            {
                if (!Reserve(1)) return false;
                mItems[mCount++] = array;
                return true;
            }
        }

        /// <summary>Pushes up to <paramref name="count"/> arrays from <paramref name="source"/>; answers how many fit.</summary>
        public int PushRange(List<byte[]> source, int start, int count)
        {
            lock (this)
            {
                count = Math.Min(count, mCapacity - mCount);
                if (count <= 0 || !Reserve(count)) return 0;
                for (int i = 0; i < count; i++) mItems[mCount++] = source[start + i];
                return count;
            }
        }

        public bool TryPop(out byte[] array)
        {
            lock (this)
            {
                if (mCount == 0) { array = null!; return false; }
                array = mItems[--mCount]!;
                mItems[mCount] = null;
                return true;
            }
        }

        public int PopRange(byte[]?[] into, int max)
        {
            lock (this)
            {
                int n = Math.Min(max, mCount);
                for (int i = 0; i < n; i++)
                {
                    into[i] = mItems[--mCount];
                    mItems[mCount] = null;
                }
                return n;
            }
        }

        public bool Contains(byte[] array)
        {
            lock (this)
            {
                for (int i = 0; i < mCount; i++) if (ReferenceEquals(mItems[i], array)) return true;
                return false;
            }
        }

        private bool Reserve(int more)
        {
            int need = mCount + more;
            if (need > mCapacity) return false;
            if (need > mItems.Length) Array.Resize(ref mItems, Math.Min(mCapacity, Math.Max(need, mItems.Length * 2)));
            return true;
        }
    }
}
