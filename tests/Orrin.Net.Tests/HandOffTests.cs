/*
 * Checks the pool, queue and semaphore on their own, without a network, along with BitTool's byte
 * reversal. The pool and queue are tested on one thread with small arrays whose sizes add up to
 * known totals. The semaphore is tested across two threads, where a Join with a time limit turns a
 * lost signal into a failure instead of a hang.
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

        // The array was rented again above, so the pool is empty here. Two of these three stay, 20
        // bytes in all, and the first 11-byte array brings that to 31.
        for (int i = 0; i < 3; i++) pool.Return(new byte[10]);
        Assert.Equal(2, pool.PooledCount(10));             // per-length bound
        pool.Return(new byte[11]);
        Assert.Equal(1, pool.PooledCount(11));
        pool.Return(new byte[11]);
        Assert.Equal(1, pool.PooledCount(11));             // byte bound: 31 kept, 42 would pass 35
        // One more byte would fit, 31 + 1 = 32 against 35, so only the limit on distinct lengths
        // can turn this array away.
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
        // The list starts with an entry to show that MoveTo appends and does not replace.
        var list = new List<byte[]> { kept };
        queue.MoveTo(list);
        Assert.Equal(new[] { kept, a, b }, list);
        Assert.True(queue.Empty());

        queue.Add(c);
        queue.Dispose();
        Assert.True(queue.Empty());
        Assert.True(pool.Holds(c));

        // A copy goes in because c itself already lies in the pool. The count of 1 below then
        // proves that the second disposal returned nothing.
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
        for (int i = 0; i < rounds; i++) semaphore.ProduceResrouce();
        Assert.True(consumer.Join(TimeSpan.FromSeconds(60)), "a wake-up was lost");
        Assert.Equal(0, semaphore.Count);

        // Two units must leave the waiter blocked. The third releases it, and it takes all three,
        // which brings the count back to 0.
        var bulk = new Thread(() => semaphore.WaitResource(3));
        bulk.Start();
        semaphore.ProduceResrouce(2);
        Assert.False(bulk.Join(50));
        semaphore.ProduceResrouce();
        Assert.True(bulk.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, semaphore.Count);
    }

    [Fact]
    public void BigEndianConversionReversesTheBytesOnThisHost()
    {
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x04030201, BitTool.ConverterBigEndian(0x01020304));
        Assert.Equal(0xFFFFFF80u, BitTool.ConverterBigEndian(0x80FFFFFFu));
        // The bytes FF FF FF FE read on a little-endian host give 0xFEFFFFFF; reversed, that is
        // 0xFFFFFFFE, or -2.
        Assert.Equal(-2, BitTool.ConverterBigEndian(BitConverter.ToInt32(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE })));
    }
}
