using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orrin.Net.Tests;

[CollectionDefinition(nameof(ReceiveBoundTests), DisableParallelization = true)]
public sealed class RunsAlone { }

/// <summary>A game server on 127.0.0.1 flooding frames against the bounded receive queue. It runs
/// alone: other tests count the client threads of the whole process, and its flood is heavy.</summary>
[Collection(nameof(ReceiveBoundTests))]
public sealed class ReceiveBoundTests
{
    [Fact]
    public void AFloodingServerIsHeldBackAndEveryFrameArrivesInOrder()
    {
        int maxQueued = new Settings().NetReceiveMaxPackets; // no engine here: the default bound
        const int frames = 200_000;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new TcpNetwork(0, 4096, new ByteArrayPool());
        var packets = new List<int>(frames);
        client.ReceivePkgHandle = payload => packets.Add(BitConverter.ToInt32(payload));
        try
        {
            client.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            client.Connect();
            using var server = listener.AcceptSocket();
            var clock = Stopwatch.StartNew();
            while (client.ClientSocket is not { Connected: true } && clock.Elapsed < TimeSpan.FromSeconds(30)) client.UpdateNetwork();
            // Small socket buffers on both sides and more frames than they hold: the server must wait.
            server.SendBufferSize = 16 * 1024;
            client.ClientSocket!.ReceiveBufferSize = 16 * 1024;
            int sent = 0;
            var flood = new Thread(() =>
            {
                var chunk = new byte[1000 * 8];
                for (int next = 0; next < frames;)
                {
                    int n = Math.Min(1000, frames - next);
                    for (int i = 0; i < n; i++)
                    {
                        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(i * 8), 4);
                        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(i * 8 + 4), next + i);
                    }
                    try { server.Send(chunk, 0, n * 8, SocketFlags.None); }
                    catch (SocketException) { return; }
                    next += n;
                    Volatile.Write(ref sent, next);
                }
            }) { IsBackground = true };
            flood.Start();

            // Nobody takes the packets: the queue fills to its bound and the server is made to wait.
            clock.Restart();
            while (client.QueuedPacketCount < maxQueued && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
            int before;
            do
            {
                before = Volatile.Read(ref sent);
                Thread.Sleep(200);
            } while (Volatile.Read(ref sent) != before);
            Assert.True(before < frames, "the server sent everything although nothing was read");
            Assert.Equal(maxQueued, client.QueuedPacketCount);

            int most = 0;
            clock.Restart();
            while (packets.Count < frames && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                most = Math.Max(most, client.QueuedPacketCount);
                client.UpdateNetwork();
            }
            Assert.Equal(frames, packets.Count);
            Assert.InRange(most, 0, maxQueued);
            for (int i = 0; i < frames; i++)
                if (packets[i] != i) Assert.Fail($"frame {i} arrived as {packets[i]}");
            flood.Join();
        }
        finally
        {
            client.Dispose();
            listener.Stop();
        }
    }
}
