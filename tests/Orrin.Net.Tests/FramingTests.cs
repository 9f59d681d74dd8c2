/*
 * Tests how the client cuts a TCP byte stream into payloads, where each frame is a four-byte
 * length followed by that many bytes. A scripted peer sends frames split or joined in chosen ways,
 * and the probe is pumped until the expected packets or events have arrived. Four bytes read alone
 * at a frame start count as a connection id, so the split tests avoid those cuts and other tests
 * aim at that rule. The rest cover invalid lengths and a close by the server.
 */
using System.Net.Sockets;
using Orrin.Net.Tests.Support;

namespace Orrin.Net.Tests;

/// <summary>Cutting the received byte stream into payloads, against a server whose bytes the test writes.</summary>
public sealed class FramingTests : EngineTest
{
    /// <summary>
    /// Chunk ends that would hand the client a bare four-byte read at a frame start: the wire
    /// protocol defines such a read as a connection id, so a stream split there means something else.
    /// </summary>
    private static HashSet<int> IdLookalikeEnds(IEnumerable<int> payloadLengths)
    {
        // Adds the offset four bytes past each frame start. For payload lengths 3, 0, 6 and 1 the
        // frames start at 0, 7, 11 and 21, which gives 4, 11, 15 and 25.
        var ends = new HashSet<int>();
        int start = 0;
        foreach (int length in payloadLengths)
        {
            ends.Add(start + 4);
            start += 4 + length;
        }
        return ends;
    }

    /// <summary>
    /// Compares number, order and content of the payloads; as hex text, a mismatch is readable in
    /// the failure message.
    /// </summary>
    private static void AssertPayloads(IEnumerable<byte[]> expected, IEnumerable<byte[]> actual) =>
        Assert.Equal(expected.Select(Wire.Hex).ToArray(), actual.Select(Wire.Hex).ToArray());

    [Fact]
    public void EveryTwoWaySplitOfAStreamDeliversThePayloadsInOrder()
    {
        int[] lengths = { 3, 0, 6, 1 };
        var payloads = lengths.Select((l, i) => Wire.Payload(i, l)).ToArray();
        byte[] stream = Wire.Concat(payloads.Select(Wire.Frame).ToArray());
        var skip = IdLookalikeEnds(lengths);
        // The stream is 26 bytes long, so there are 25 cuts, less the four to be skipped: 21
        // splits, and 84 payloads expected in all.
        var splits = Enumerable.Range(1, stream.Length - 1).Where(k => !skip.Contains(k)).ToArray();

        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectTo(peer.Port);
        var server = peer.Accept();
        // All the splits share one connection, so bytes lost or left over in one of them would
        // also spoil the payloads after it.
        foreach (int k in splits)
            ScriptedPeer.SendChunks(server, new[] { stream[..k], stream[k..] });

        var expected = splits.SelectMany(_ => payloads).ToArray();
        probe.PumpUntil(() => probe.Packets.Count >= expected.Length, "every payload");
        AssertPayloads(expected, probe.Packets);
        // An id still at zero shows that no length field was mistaken for one.
        Assert.Equal(0, probe.Client.ConnectionId);
        Assert.True(probe.Client.IsConnect());
    }

    [Fact]
    public void RandomChunksWithManyFramesPerReadAndFramesThatFillTheBuffer()
    {
        // With four bytes of header, the largest payload that fits is 60 bytes.
        const int bufferSize = 64;
        // The fixed seed makes lengths and chunk ends the same from run to run.
        var random = new Random(20240611);
        // Every fiftieth payload, from index 7, fills the buffer; every thirty-seventh, from index
        // 5, is empty unless the first rule took it. The others are 1 to 60 bytes long, as the
        // upper bound of Next is exclusive.
        var lengths = Enumerable.Range(0, 400).Select(i => i % 50 == 7 ? bufferSize - 4 : i % 37 == 5 ? 0 : random.Next(1, bufferSize - 3)).ToList();
        // Nine bytes in the last payload put its skipped offset 9 before the end of the stream, so
        // the end++ below cannot run past it.
        lengths[^1] = 9;
        var payloads = lengths.Select((l, i) => Wire.Payload(i, l)).ToArray();
        byte[] stream = Wire.Concat(payloads.Select(Wire.Frame).ToArray());
        var skip = IdLookalikeEnds(lengths);

        var chunks = new List<byte[]>();
        for (int pos = 0; pos < stream.Length;)
        {
            // Chunks are 1 to 191 bytes long, from a fragment of a header to nearly three buffers
            // of frames.
            int end = Math.Min(stream.Length, pos + random.Next(1, 3 * bufferSize));
            // One byte further is enough, since skipped offsets are at least four apart.
            if (skip.Contains(end)) end++;
            chunks.Add(stream[pos..end]);
            pos = end;
        }

        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe(bufferSize);
        probe.ConnectTo(peer.Port);
        var server = peer.Accept();
        // A pause after every fifth chunk mixes chunks that arrive alone with chunks that run
        // together.
        for (int i = 0; i < chunks.Count; i++)
            ScriptedPeer.SendChunks(server, new[] { chunks[i] }, pauseMilliseconds: i % 5 == 0 ? 1 : 0);

        probe.PumpUntil(() => probe.Packets.Count >= payloads.Length, "every payload");
        AssertPayloads(payloads, probe.Packets);
        Assert.DoesNotContain(probe.Events, e => e.Kind == "closed");
    }

    [Fact]
    public void AFourByteReadIsTheConnectionIdOnlyWhenNoFrameIsBuffered()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectTo(peer.Port);
        var server = peer.Accept();

        // Sent alone with nothing buffered, this header is an id and must produce no packet.
        server.Send(Wire.Header(0x01020304));
        probe.PumpUntil(() => probe.Client.ConnectionId == 0x01020304, "the connection id");
        Assert.Empty(probe.Packets);

        // Three bytes of a length field, then exactly four bytes that continue the frame.
        ScriptedPeer.SendChunks(server, new[] { new byte[] { 0, 0, 0 }, "\u0004abc"u8.ToArray(), "d"u8.ToArray() }, pauseMilliseconds: 30);
        probe.PumpUntil(() => probe.Packets.Count >= 1, "the frame");
        probe.Client.UpdateNetwork();

        // The length 00 00 00 04 is pieced together from two chunks, and the payload from abc and
        // d. The middle chunk is four bytes long too, but must not replace the id.
        AssertPayloads(new[] { "abcd"u8.ToArray() }, probe.Packets);
        Assert.Equal(0x01020304, probe.Client.ConnectionId);
    }

    [Fact]
    public void FourBytesLeftBehindByAReadThatFilledTheBufferAreStreamNotAnId()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe(receiveBuffer: 64);
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        // 60 bytes and the header make 64, exactly the receive buffer. The empty frame behind it
        // is four zero bytes, so the next read may return just those four.
        var largest = Wire.Payload(7, 60);

        // One write: a frame that fills the buffer exactly and an empty frame the read cannot take.
        server.Send(Wire.Concat(Wire.Frame(largest), Wire.Frame(Array.Empty<byte>())));
        probe.PumpUntil(() => probe.Packets.Count >= 1, "the largest frame");
        server.Send(Wire.Frame("z"));
        // The id goes out only once the frame before it was read: together they would make one read.
        probe.PumpUntil(() => probe.Packets.Count >= 3, "the frame before the id");
        // A real id sent afterwards must still be recognised, so the client has to leave the
        // special case once the leftover bytes are used up.
        server.Send(Wire.Header(0x0A0B0C0D));
        probe.PumpUntil(() => probe.Client.ConnectionId == 0x0A0B0C0D, "the id sent alone");
        probe.Client.UpdateNetwork();

        AssertPayloads(new[] { largest, Array.Empty<byte>(), "z"u8.ToArray() }, probe.Packets);
        Assert.DoesNotContain(probe.Events, e => e.Kind == "closed");
    }

    /// <summary>
    /// Each case gives the bad bytes, the exact close text and whether an error is logged too. A
    /// length of 61 needs 65 bytes and cannot fit into 64; it is reported by the event only, while
    /// negative lengths are also logged.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> BadFrames() => new()
    {
        { "longer than the buffer can hold", Wire.Concat(Wire.Header(61), new byte[] { 1, 2 }), "Receive from sever no enough buff size:64", false },
        { "negative length", Wire.Header(-1), "Receive package with negative length:-1", true },
        { "most negative length", Wire.Header(int.MinValue), "Receive package with negative length:" + int.MinValue, true },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrameEndsTheConnectionAtOnceAfterTheFramesBeforeIt(string why, byte[] badFrame, string text, bool recorded)
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe(receiveBuffer: 64);
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();

        // The good frame travels in the same write, so it must be delivered even though the bytes
        // behind it end the connection.
        server.Send(Wire.Concat(Wire.Frame("ok"), badFrame));
        // The server then closes: a client still waiting for the rest of the bad frame would see
        // that close (−3) instead of ending the connection itself, so no wait tells them apart.
        server.Shutdown(SocketShutdown.Send);
        probe.PumpUntil(() => probe.Events.Any(e => e.Kind == "closed"), "the close event for a frame " + why);
        probe.Client.UpdateNetwork();

        AssertPayloads(new[] { "ok"u8.ToArray() }, probe.Packets);
        // The code must be -4, the client's own decision, and there must be exactly one close
        // event.
        Assert.Equal(new ClientProbe.Evt("closed", -4, text), probe.Events.Single(e => e.Kind == "closed"));
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.Equal(recorded, Logger.PendingErrors().Any(r => r.Contains("Tcp receive package err : " + text)));
    }

    [Fact]
    public void TheServerClosingGivesMinusThreeWithTheObjectNameLine()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();

        server.Send(Wire.Frame("bye"));
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        probe.PumpUntil(() => probe.Events.Any(e => e.Kind == "closed"), "the close event");

        AssertPayloads(new[] { "bye"u8.ToArray() }, probe.Packets);
        var closed = probe.Events.Single(e => e.Kind == "closed");
        Assert.Equal(-3, closed.Code);
        // The message has two lines joined by the platform's line break, so the expected text is
        // built with Environment.NewLine.
        Assert.Equal("receive from server 0 bytes,closed it" + Environment.NewLine + "Object name: 'DisposeEX'.", closed.Msg);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.False(probe.Client.IsConnect());
    }
}
