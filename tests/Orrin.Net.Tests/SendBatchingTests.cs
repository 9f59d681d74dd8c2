using System.Buffers.Binary;
using System.Net.Sockets;
using Orrin.Net.Tests.Support;

namespace Orrin.Net.Tests;

/// <summary>The send thread writes what is queued in few calls; the peer must still see every array whole and in order.</summary>
public sealed class SendBatchingTests : EngineTest
{
    private static byte[] Filled(int index, int length) => Wire.Payload(index, length);

    /// <summary>Reads until the peer has <paramref name="count"/> bytes or the client's end of stream.</summary>
    private static byte[] ReadUpTo(Socket server, int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n;
            try { n = server.Receive(bytes, got, count - got, SocketFlags.None); }
            catch (SocketException) { break; }
            if (n == 0) break;
            got += n;
        }
        return bytes[..got];
    }

    [Fact]
    public void OneBatchOfMixedSizesArrivesByteForByteInOrder()
    {
        // Queued before the connection exists, so the send thread takes them all in one pass:
        // small runs that overflow the 64 KiB send buffer, frames on both sides of the 4 KiB copy
        // limit, more large frames than one gathering call takes, empty and one-byte arrays.
        var sizes = new List<int> { 1, 0, 16, 4096, 4097, 1, 65536, 65537, 70000, 3 };
        sizes.AddRange(Enumerable.Repeat(3000, 30));
        sizes.AddRange(Enumerable.Repeat(5000, 19));
        sizes.AddRange(Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? 17 : 9000));
        var frames = sizes.Select((n, i) => Filled(i, n)).ToList();

        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        foreach (var f in frames) probe.Client.SendMessageCopy(f);
        probe.ConnectTo(peer.Port);
        var server = peer.Accept();

        var expected = Wire.Concat(frames.ToArray());
        Assert.Equal(Wire.Hex(expected), Wire.Hex(ScriptedPeer.ReadExactly(server, expected.Length)));
        probe.Client.Close(false);
        Assert.Equal(0, probe.Pool.Outstanding);
    }

    [Fact]
    public void CopiesAndHandedOverArraysFromTheMainThreadKeepTheirOrder()
    {
        // Small copies share a block the send thread takes whole; arrays and large copies go
        // through the queue. Interleaved, on a live connection and before it, the peer must still
        // see every frame in the order it was sent.
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        var frames = new List<byte[]>();
        void SendSome(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                var frame = Filled(i, (i % 7) switch { 0 => 5000, 1 => 1, 2 => 0, _ => 1 + i % 300 });
                frames.Add(frame);
                if (i % 3 == 0) probe.Client.SendMessage(probe.Pool.RentCopy(frame));
                else probe.Client.SendMessageCopy(frame);
            }
        }
        SendSome(0, 500);
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        SendSome(500, 3000);
        var expected = Wire.Concat(frames.ToArray());
        Assert.Equal(Wire.Hex(expected), Wire.Hex(ScriptedPeer.ReadExactly(server, expected.Length)));
        probe.Client.Close(false);
        Assert.Equal(0, probe.Pool.Outstanding);
    }

    [Fact]
    public void FramesWaitingAtTheFirstStopAreDroppedAndLaterOnesGoOut()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.Client.SendMessageCopy(Filled(1, 10));                       // a copy
        probe.Client.SendMessage(probe.Pool.RentCopy(Filled(2, 6000)));   // a large array
        probe.Client.StopAllThread();                                      // the first stop empties what waits
        var later = new[] { Filled(3, 20), Filled(4, 7000) };
        probe.Client.SendMessageCopy(later[0]);
        probe.Client.SendMessage(probe.Pool.RentCopy(later[1]));
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        var expected = Wire.Concat(later);
        Assert.Equal(Wire.Hex(expected), Wire.Hex(ScriptedPeer.ReadExactly(server, expected.Length)));
        probe.Client.Close(false);
        Assert.Equal(0, probe.Pool.Outstanding);
    }

    [Fact]
    public void FramesSentOneAtATimeWhileTheSendThreadSleepsEachGoOut()
    {
        // One count is given per batch: a frame queued just as the send thread goes back to
        // sleep must still wake it, every time.
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        for (int i = 0; i < 300; i++)
        {
            var frame = Filled(i, 1 + i % 40);
            probe.Client.SendMessageCopy(frame);
            Assert.Equal(Wire.Hex(frame), Wire.Hex(ScriptedPeer.ReadExactly(server, frame.Length)));
        }
        probe.Client.Close(false);
        Assert.Equal(0, probe.Pool.Outstanding);
    }

    [Fact]
    public void ManyThreadsSendingAtOnceKeepEachThreadsOrderAndEveryFrameWhole()
    {
        const int threads = 8, perThread = 400;
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();

        // Frame: length, thread, sequence, then filler; sizes vary so copied and direct frames mix.
        static byte[] Frame(int thread, int seq)
        {
            int filler = (thread * 7919 + seq * 104729) % 6000;
            var frame = new byte[12 + filler];
            BinaryPrimitives.WriteInt32BigEndian(frame, 8 + filler);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), thread);
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), seq);
            for (int i = 12; i < frame.Length; i++) frame[i] = (byte)(thread + seq + i);
            return frame;
        }
        int total = 0;
        for (int t = 0; t < threads; t++) for (int s = 0; s < perThread; s++) total += Frame(t, s).Length;

        Deadline.RunOrFail(() => Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int s = 0; s < perThread; s++) probe.Client.SendMessage(probe.Pool.RentCopy(Frame(t, s)));
        }), "sending from many threads");

        var stream = ScriptedPeer.ReadExactly(server, total);
        var next = new int[threads];
        for (int pos = 0; pos < stream.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(pos));
            int thread = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(pos + 4));
            int seq = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(pos + 8));
            Assert.InRange(thread, 0, threads - 1);
            Assert.Equal(next[thread]++, seq);
            Assert.Equal(Wire.Hex(Frame(thread, seq)), Wire.Hex(stream[pos..(pos + 4 + length)]));
            pos += 4 + length;
        }
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void ACloseWhileABatchIsQueuedEndsCleanlyAndThePeerGetsAPrefix()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();

        // Far more than the (fixed, small) socket buffers hold while the peer does not read:
        // the send thread is blocked in the middle of the batch when the close comes.
        server.ReceiveBufferSize = 64 * 1024;
        probe.Client.ClientSocket!.SendBufferSize = 64 * 1024;
        var frames = Enumerable.Range(0, 600).Select(i => Filled(i, i % 3 == 0 ? 65536 : 700)).ToList();
        foreach (var f in frames) probe.Client.SendMessageCopy(f);
        Deadline.WaitUntil(() => server.Available > 0, "the send thread to start on the batch");

        Deadline.RunOrFail(() => probe.Client.Close(true), "closing with a batch queued");
        probe.PumpUntil(() => probe.Count("closed", -5) == 1, "Disconnected!");

        var expected = Wire.Concat(frames.ToArray());
        var got = ReadUpTo(server, expected.Length);
        Assert.True(got.Length < expected.Length, "the close should have cut the batch short");
        Assert.Equal(Wire.Hex(expected[..got.Length]), Wire.Hex(got));
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.Equal(0, probe.Pool.Outstanding);
        // Only close events: the send thread's own end (if it saw one) is a send failure, never a crash.
        Assert.All(probe.Events.Skip(1), e => Assert.Contains(e.Code, new[] { -1, -2, -3, -4, -5 }));
    }
}
