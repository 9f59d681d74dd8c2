/*
 * Exercises the byte-array pool, rent stash, packet queue, counting semaphore and byte-order
 * helper directly, with no sockets. Arrays pass from a pool through a queue or stash and back, so
 * the tests follow them by reference and by the pool's counters. Where a call must block, a second
 * thread makes it: a 50 ms Join that times out shows it still waiting, and a 60-second Join turns
 * a lost wake-up into a failure.
 */
namespace Orrin.Net.Tests;

/// <summary>The pool, queue and semaphore that carry packets between threads.</summary>
public sealed class HandOffTests : EngineTest
{
    [Fact]
    public void ThePoolAnswersExactLengthsAndStaysWithinItsBounds()
    {
        var pool = new ByteArrayPool(maxArraysPerLength: 2, maxPooledBytes: 35, maxLengths: 2);
        var ten = pool.Rent(10);
        Assert.Equal(10, ten.Length);
        pool.Return(ten);
        Assert.Same(ten, pool.Rent(10));
        Assert.Same(Array.Empty<byte>(), pool.Rent(0));

        for (int i = 0; i < 3; i++) pool.Return(new byte[10]);
        Assert.Equal(2, pool.PooledCount(10));             // per-length bound
        pool.Return(new byte[11]);
        Assert.Equal(1, pool.PooledCount(11));
        pool.Return(new byte[11]);
        Assert.Equal(1, pool.PooledCount(11));             // byte bound: 31 kept, 42 would pass 35
        // 31 + 1 = 32 bytes would fit under 35, so it is the limit of two lengths, already used by
        // 10 and 11, that refuses this array.
        pool.Return(new byte[1]);
        Assert.Equal(0, pool.PooledCount(1));              // only two lengths are tracked
        Assert.Equal(31, pool.PooledBytes);
    }

    [Fact]
    public void TheQueueAppendsInOrderAndItsFirstDisposalReturnsWhatIsLeft()
    {
        var pool = new ByteArrayPool();
        var queue = new MessageQueue(10, pool);
        byte[] a = { 1 }, b = { 2, 2 }, c = { 3, 3, 3 }, kept = { 9 };
        queue.Add(a);
        queue.Add(b);
        var list = new List<byte[]> { kept };
        queue.MoveTo(list);
        Assert.Equal(new[] { kept, a, b }, list);
        Assert.True(queue.Empty());

        queue.Add(c);
        queue.Dispose();
        Assert.True(queue.Empty());
        Assert.True(pool.Holds(c));

        // A separate copy, so a second disposal that returned it would raise the pool's count for
        // length 3 to 2. The count stays at 1.
        queue.Add(c.ToArray());
        queue.Dispose();
        Assert.False(queue.Empty());                       // only the first disposal empties it
        Assert.Equal(1, pool.PooledCount(3));
    }

    [Fact]
    public void TheSemaphoreLosesNoWakeUpAndWaitsForTheWholeCount()
    {
        var semaphore = new Semaphore();
        const int rounds = 20000;
        var consumer = new Thread(() => { for (int i = 0; i < rounds; i++) semaphore.WaitResource(); });
        consumer.Start();
        // Each produce must release exactly one wait: a lost one leaves the consumer blocked, and
        // a surplus one leaves Count above 0.
        for (int i = 0; i < rounds; i++) semaphore.ProduceResrouce();
        Assert.True(consumer.Join(TimeSpan.FromSeconds(60)), "a wake-up was lost");
        Assert.Equal(0, semaphore.Count);

        var bulk = new Thread(() => semaphore.WaitResource(3));
        bulk.Start();
        // Two of the three wanted do not release the waiter. The third does, and the wait then
        // takes all three, leaving 0.
        semaphore.ProduceResrouce(2);
        Assert.False(bulk.Join(50));
        semaphore.ProduceResrouce();
        Assert.True(bulk.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, semaphore.Count);
    }

    [Fact]
    public void ABatchReturnKeepsTheBoundsAndOneLengthCannotFillThePool()
    {
        // A quarter of the 4000-byte bound per length: 1000 one-byte arrays, whatever the per-length count allows.
        var pool = new ByteArrayPool(maxArraysPerLength: 10_000, maxPooledBytes: 4000);
        var ones = Enumerable.Range(0, 2000).Select(_ => pool.Rent(1)).ToList();
        // Two 7s, then 2000 ones, then another 7: equal lengths come in separate runs, and the
        // later run must be kept too.
        var mixed = new List<byte[]> { pool.Rent(7), pool.Rent(7) };
        mixed.AddRange(ones);
        mixed.Add(pool.Rent(7));
        pool.ReturnAll(mixed);
        Assert.Equal(1000, pool.PooledCount(1));
        Assert.Equal(3, pool.PooledCount(7));                // both runs of 7 kept
        // 1000 × 1 + 3 × 7 = 1021.
        Assert.Equal(1021, pool.PooledBytes);
        // All 2003 rented arrays count as returned, even the 1000 one-byte arrays the pool did not
        // keep.
        Assert.Equal(0, pool.Outstanding);

        var full = new ByteArrayPool(maxArraysPerLength: 10, maxPooledBytes: 30);
        // Three arrays make 30 bytes and a fourth would make 40, so two of the five are dropped
        // although the count limit is 10.
        full.ReturnAll(Enumerable.Range(0, 5).Select(_ => new byte[10]).ToList());
        Assert.Equal(3, full.PooledCount(10));               // the byte bound cuts the run
        Assert.Equal(30, full.PooledBytes);
    }

    [Fact]
    public void AStashRentsEqualLengthsInBatchesAndCountsOnlyWhatItHandedOut()
    {
        var pool = new ByteArrayPool();
        // Having 100 out at once forces 100 distinct arrays, which gives the pool enough for a
        // batch and the identity check below its candidates.
        var warm = Enumerable.Range(0, 100).Select(_ => pool.Rent(16)).ToList();
        pool.ReturnAll(warm);
        using (var stash = new RentStash(pool))
        {
            var a = stash.Rent(16);                          // first of a length: a plain rent
            var b = stash.RentCopy(new byte[16] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
            Assert.Equal(16, b.Length);
            Assert.Equal(16, b[15]);
            Assert.True(stash.Held > 0);                     // the second took a batch from the pool
            Assert.True(warm.Contains(a) && warm.Contains(b));
            Assert.Equal(2, pool.Outstanding);               // held arrays count as pooled
            Assert.Equal(3, stash.Rent(3).Length);           // another length gives the batch back
            Assert.Equal(0, stash.Held);
            Assert.Equal(3, pool.Outstanding);
            pool.Return(a);
            pool.Return(b);
        }
        // With a and b returned, 3 - 2 = 1: the three-byte array is still out, and disposing the
        // stash does not change that.
        Assert.Equal(1, pool.Outstanding);
    }

    [Fact]
    public void ABoundedQueueTakesABatchInOrderAndItsProducerWaitsForRoom()
    {
        var pool = new ByteArrayPool();
        // The huge byte limit leaves three packets as the bound that holds the producer back, so
        // ten arrays need at least four takes.
        var queue = new MessageQueue(4, pool, maxPackets: 3, maxBytes: long.MaxValue);
        var batch = Enumerable.Range(0, 10).Select(i => new byte[] { (byte)i }).ToList();
        var producer = new Thread(() => queue.AddAllWhenRoom(batch, () => true));
        producer.Start();
        var taken = new List<byte[]>();
        var list = new List<byte[]>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (taken.Count < batch.Count && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.InRange(queue.Count, 0, 3);
            queue.TakeAll(ref list);                         // an empty list: exchanged with the queue's
            taken.AddRange(list);
            // Without this the next TakeAll would append to the old arrays, and they would enter
            // taken twice.
            list.Clear();
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(60)), "the producer was never woken");
        Assert.Equal(batch, taken);

        var kept = new byte[] { 9 };
        var notEmpty = new List<byte[]> { kept };
        queue.Add(batch[0]);
        queue.TakeAll(ref notEmpty);                         // a list with arrays in it is appended to
        Assert.Equal(new[] { kept, batch[0] }, notEmpty);
        Assert.True(queue.Empty());
    }

    [Fact]
    public void WaitingForAllTakesTheWholeCount()
    {
        var semaphore = new Semaphore();
        semaphore.ProduceResrouce(3);
        semaphore.ProduceResrouce();
        // 3 + 1 = 4 are taken in one call. At a count of 0 the same call blocks, as the waiter
        // below shows.
        Assert.Equal(4, semaphore.WaitAllResources());
        Assert.Equal(0, semaphore.Count);
        var waiter = new Thread(() => semaphore.WaitAllResources());
        waiter.Start();
        Assert.False(waiter.Join(50));
        semaphore.ProduceResrouce();
        Assert.True(waiter.Join(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void BigEndianConversionReversesTheBytesOnThisHost()
    {
        // The expected values below hold only on a little-endian host, so that is checked first.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x04030201, BitTool.ConverterBigEndian(0x01020304));
        Assert.Equal(0xFFFFFF80u, BitTool.ConverterBigEndian(0x80FFFFFFu));
        // Read little-endian, these bytes are 0xFEFFFFFF; reversed they give 0xFFFFFFFE, which is
        // -2 as a signed int.
        Assert.Equal(-2, BitTool.ConverterBigEndian(BitConverter.ToInt32(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE })));
    }
}
