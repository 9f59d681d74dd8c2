/*
 * Floods a client that is not being pumped, then drains it. The constructor sets the queue limits
 * before the client exists; a background thread then sends numbered frames while the test waits
 * for the queue to fill and the sender to stall. Only after that does the test call UpdateNetwork,
 * checking that the bound holds throughout and that no frame is lost or reordered.
 */
using System.Buffers.Binary;
using Orrin.Net.Tests.Support;
using Orrin.Testing;

namespace Orrin.Net.Tests;

/// <summary>A game server flooding frames against the bounded receive queue.</summary>
public sealed class ReceiveBoundTests : EngineTest
{
    private const int MaxQueued = 64;

    /// <summary>
    /// Payloads are four bytes, so 64 of them come to 256 bytes and the packet limit is reached
    /// long before the size limit.
    /// </summary>
    public ReceiveBoundTests() =>
        Settings.Current = new Settings().With(Settings.NetReceiveMaxPacketsDef, MaxQueued.ToString()).With(Settings.NetReceiveMaxMbDef, "1");

    [Fact]
    public void A_flooding_server_is_held_back_and_every_frame_arrives_in_order()
    {
        // More than the loopback socket buffers hold, so the server must wait for the client.
        const int frames = 1_500_000;
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectTo(peer.Port);
        var server = peer.Accept();
        int sent = 0;
        var flood = new Thread(() =>
        {
            var chunk = new byte[1000 * 8];
            for (int next = 0; next < frames;)
            {
                int n = Math.Min(1000, frames - next);
                for (int i = 0; i < n; i++)
                {
                    // A frame is eight bytes: the payload length, 4, in big-endian order, then the
                    // frame number in little-endian order, as BitConverter reads it back on such a
                    // host.
                    BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(i * 8), 4);
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(i * 8 + 4), next + i);
                }
                try { server.Send(chunk, 0, n * 8, System.Net.Sockets.SocketFlags.None); }
                catch (System.Net.Sockets.SocketException) { return; }
                next += n;
                Volatile.Write(ref sent, next);
            }
        }) { IsBackground = true };
        flood.Start();

        // Nobody takes the packets: the queue fills to its bound and the server is made to wait.
        Deadline.WaitUntil(() => probe.Client.QueuedPacketCount >= MaxQueued, "a full queue");
        int before;
        // The sender counts as blocked once its total has stood still for 200 ms.
        do
        {
            before = Volatile.Read(ref sent);
            Thread.Sleep(200);
        } while (Volatile.Read(ref sent) != before);
        Assert.True(before < frames, "the server sent everything although nothing was read");
        Assert.Equal(MaxQueued, probe.Client.QueuedPacketCount);

        int most = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // This loop replaces PumpUntil, which sleeps after each unsuccessful step. At 64 frames an
        // update, 1,500,000 frames need 23,438 updates, and the sleeps alone could use up most of
        // the 30 seconds. Depth is sampled before each update, when the queue is fullest.
        while (probe.Packets.Count < frames && clock.Elapsed < Deadline.Generous)
        {
            most = Math.Max(most, probe.Client.QueuedPacketCount);
            probe.Client.UpdateNetwork();
        }
        // The loop also ends on timeout, so the count must be checked before the frames are
        // indexed.
        Assert.Equal(frames, probe.Packets.Count);
        Assert.InRange(most, 0, MaxQueued);
        for (int i = 0; i < frames; i++)
            if (BitConverter.ToInt32(probe.Packets[i]) != i) Assert.Fail($"frame {i} arrived as {BitConverter.ToInt32(probe.Packets[i])}");
        Assert.True(probe.Client.IsConnect());
    }
}
