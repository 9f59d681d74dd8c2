/*
 * Tests the life of a client connection: connecting, replacing, closing and failing, and the order
 * in which handlers hear of it. Network threads queue events and packets, and handlers receive
 * them when UpdateNetwork runs on the test's thread, either directly or through the probe's
 * pumping. Waiting with Deadline.WaitUntil alone therefore lets things pile up undelivered, which
 * several tests rely on. The other side is a scripted peer, a real game server or a bare listener.
 * Pool counts show whether the byte arrays came back.
 */
using System.Net;
using System.Net.Sockets;
using Orrin.Net.Tests.Support;
using Orrin.DevTools.GameServer;

namespace Orrin.Net.Tests;

/// <summary>Connect, close and failure events, and what reaches the handlers when.</summary>
public sealed class ConnectionLifecycleTests : EngineTest
{
    /// <summary>
    /// Asks the system for a free port by binding to port 0, then stops listening, so that a
    /// connect to the returned port finds nobody there.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void CloseWithReportOnALiveConnectionGivesTheReceiveLoopsEventThenDisconnected()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        peer.Accept();

        // Closing with a report gives two events: the receive loop's own end first, then -5.
        // Pumping until -5 arrives therefore collects both.
        probe.Client.Close(true);
        probe.PumpUntil(() => probe.Count("closed", -5) == 1, "Disconnected!");

        var closed = probe.Events.Where(e => e.Kind == "closed").ToArray();
        Assert.Equal(2, closed.Length);
        // Either code will do, since the test does not control how the receive loop notices that
        // its socket was closed.
        Assert.Contains(closed[0].Code, new[] { -3, -4 });
        Assert.NotEmpty(closed[0].Msg);
        Assert.Equal(new ClientProbe.Evt("closed", -5, "Disconnected!"), closed[1]);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.Null(probe.Client.ClientSocket);
        // Zero means that the receive buffer has gone back to the pool as well. While a connection
        // is up, one array stays out.
        Assert.Equal(0, probe.Pool.Outstanding);
    }

    [Fact]
    public void CloseAndUpdateOnAClientThatNeverConnectedReportNothing()
    {
        using var probe = new ClientProbe();
        probe.Client.Close(true);
        probe.Client.Dispose();
        // Several updates give any wrongly queued event the chance to come out.
        for (int i = 0; i < 3; i++) probe.Client.UpdateNetwork();
        Assert.Empty(probe.Events);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
    }

    [Fact]
    public void ConnectWhileConnectedReplacesTheConnectionWithoutDisconnected()
    {
        using var server = new GameServerHost(IPAddress.Loopback, 0);
        server.Start();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(server.Port);
        // The server numbers its connections from 1, so an id of 2 later on proves that the client
        // is talking over the new connection.
        probe.PumpUntil(() => probe.Client.ConnectionId == 1, "the first id");

        probe.Client.Connect();
        probe.PumpUntil(() => probe.Count("connect", 0) == 2 && probe.Client.ConnectionId == 2, "the second connection and its id");
        Deadline.WaitUntil(() => server.ClientCount == 1, "the server to drop the first connection");

        // Replacing a connection is not a reported close, so -5 must not appear. The old receive
        // loop still reports its own end, which is the single closed event expected below.
        Assert.Equal(0, probe.Count("closed", -5));
        var closed = probe.Events.Single(e => e.Kind == "closed");
        Assert.Contains(closed.Code, new[] { -3, -4 });
        Assert.True(probe.Client.IsConnect());
    }

    [Fact]
    public void AnAttemptReplacedOrClosedWhileConnectingReportsNothingLater()
    {
        using var server = new GameServerHost(IPAddress.Loopback, 0);
        server.Start();
        using var probe = new ClientProbe();
        probe.Client.SetHostPort("127.0.0.1", server.Port);
        // Each round abandons one attempt by Close and another by a further Connect, and only the
        // last has to succeed. From the second round on, the first Connect also replaces a live
        // connection. Many rounds vary the timing between the threads.
        for (int round = 1; round <= 50; round++)
        {
            probe.Client.Connect();
            probe.Client.Close(true);
            probe.Client.Connect();
            probe.Client.Connect();
            probe.PumpUntil(() => probe.Client.IsConnect() && probe.Count("connect", 0) >= round, "round " + round);
        }
        probe.Client.Close(false);
        Deadline.WaitUntil(() => server.ClientCount == 0, "the server to see every client go");
        // A last update after the server has seen everyone go delivers anything still queued, so a
        // late failure from an abandoned attempt would show up in the count of connect -4.
        probe.Client.UpdateNetwork();

        Assert.Equal(0, probe.Count("connect", -4));
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.Null(probe.Client.ClientSocket);
    }

    /// <summary>
    /// The flag tells whether the failure arrives later from the network. Port 70000 is above the
    /// limit of 65535 and fails within the connect call itself. The port is a function so that the
    /// free one is picked when the test runs, not when the cases are listed.
    /// </summary>
    public static TheoryData<string, Func<int>, bool> UnreachableServers() => new()
    {
        { "a port nobody listens on", FreePort, true },
        { "a port out of range", () => 70000, false },
    };

    [Theory]
    [MemberData(nameof(UnreachableServers))]
    public void AFailedConnectGivesMinusFourAndReturnsToClosed(string what, Func<int> port, bool asynchronous)
    {
        using var probe = new ClientProbe();
        probe.ConnectTo(port());
        // A failure inside the call must already have put the status back before anything is
        // pumped.
        if (!asynchronous) Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        probe.PumpUntil(() => probe.Events.Count > 0, "the connect event for " + what);

        var evt = Assert.Single(probe.Events);
        Assert.Equal("connect", evt.Kind);
        Assert.Equal(-4, evt.Code);
        Assert.NotEmpty(evt.Msg);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        Assert.Null(probe.Client.ClientSocket);

        // Nothing is left to close: no Disconnected! for a connection that never was.
        probe.Client.Close(true);
        probe.Client.UpdateNetwork();
        Assert.Single(probe.Events);
    }

    [Fact]
    public void MessagesSentBeforeConnectingGoOutOnceConnected()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        byte[] first = Wire.Frame("first");
        byte[] second = Wire.Frame("second");
        // SendMessage is handed an array of its own, because the test still needs first for the
        // comparison below. SendMessageCopy is given the test's own array.
        probe.Client.SendMessage(first.ToArray());
        probe.Client.SendMessageCopy(second);

        probe.ConnectTo(peer.Port);
        var server = peer.Accept();

        // The peer must read both frames in the order they were sent, though they were queued
        // before any socket existed.
        Assert.Equal(Wire.Hex(Wire.Concat(first, second)), Wire.Hex(ScriptedPeer.ReadExactly(server, first.Length + second.Length)));
    }

    [Fact]
    public void AReceiveThreadStartedBeforeConnectingWaitsForTheConnectToComplete()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        var client = probe.Client;
        // Both counters are changed and read on different threads, hence the Interlocked and
        // Volatile calls.
        int passesWithSocket = 0, closes = 0;
        client.BeforeReceivePass = () =>
        {
            // The hook runs before a pass, so a count of 2 means that one full pass with the new
            // socket has already ended.
            if (client.ClientSocket is not null) Interlocked.Increment(ref passesWithSocket);
        };
        // Keeps the probe's own handler, so that the replacement can count a close and still
        // record it.
        var recordClose = client.OnClosed!;
        client.OnClosed = (sender, code, msg) =>
        {
            Interlocked.Increment(ref closes);
            recordClose(sender, code, msg);
        };
        // Holds the connect call until the receive thread has had a whole pass with the socket not yet
        // connecting, as a busy machine may (or until that thread has given up with a close event).
        client.BeforeConnectCall = () => Deadline.WaitUntil(
            () => Volatile.Read(ref passesWithSocket) >= 2 || Volatile.Read(ref closes) > 0, "a receive pass with the new socket");
        // Starting the threads before connecting sets up the case under test: the receive loop is
        // already running when the socket appears.
        client.StartAllThread();

        probe.ConnectAndWait(peer.Port);
        peer.Accept().Send(Wire.Frame("first"));
        probe.PumpUntil(() => probe.Packets.Count == 1 || probe.Events.Any(e => e.Kind == "closed"), "the packet");

        // A receive loop that took the unconnected socket for a lost connection would add a closed
        // event here.
        Assert.Equal(new[] { "connect 0" }, probe.Events.Select(e => $"{e.Kind} {e.Code}"));
        Assert.Equal("first"u8.ToArray(), Assert.Single(probe.Packets));
    }

    [Fact]
    public void ASendErrorClosesWithMinusTwoWhileReceivingGoesOn()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();

        // Shuts down only the sending half: the next send fails, while the peer can still deliver
        // data to the client.
        probe.Client.ClientSocket!.Shutdown(SocketShutdown.Send);
        probe.Client.SendMessage(Wire.Frame("lost"));
        probe.PumpUntil(() => probe.Events.Any(e => e.Kind == "closed"), "the send failure");

        var closed = probe.Events.Single(e => e.Kind == "closed");
        Assert.Equal(-2, closed.Code);
        Assert.NotEmpty(closed.Msg);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);

        // The status is already CLOSED, yet the receive loop must still pass on this frame.
        server.Send(Wire.Frame("still here"));
        probe.PumpUntil(() => probe.Packets.Count == 1, "a packet after the send failure");
        Assert.Equal("still here"u8.ToArray(), probe.Packets[0]);
    }

    [Fact]
    public void AHandlerErrorOnTheSecondOfThreePacketsDropsTheThirdAndReturnsAllArrays()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        // A unique marker lets the log check find this test's error and no other.
        string marker = "boom " + Guid.NewGuid();
        var seen = new List<byte[]>();
        // Runs once the probe has recorded the packet, so the packet whose handler throws still
        // counts as the second one seen.
        probe.AfterPacket = payload =>
        {
            seen.Add(payload);
            if (seen.Count == 2) throw new InvalidOperationException(marker);
        };

        // The payloads are 5, 6 and 7 bytes long, so the third can be recognised in the pool by
        // its length although no handler ever sees it.
        server.Send(Wire.Concat(Wire.Frame("five!"), Wire.Frame("six!!!"), Wire.Frame("seven!!")));
        // The receive buffer plus three payloads: all three wait in one batch.
        Deadline.WaitUntil(() => probe.Client.QueuedPacketCount == 3, "three queued packets");
        probe.Client.UpdateNetwork();
        // The second update shows that the third packet was dropped and not just put off.
        probe.Client.UpdateNetwork();

        Assert.Equal(2, probe.Packets.Count);
        Assert.Single(Logger.PendingErrors(), r => r.Contains("Got the fucking exception :" + marker));
        Assert.True(probe.Pool.Holds(seen[0]));
        Assert.True(probe.Pool.Holds(seen[1]));
        Assert.Equal(1, probe.Pool.PooledCount(7));
        // The one array still out is the receive buffer of the live connection.
        Assert.Equal(1, probe.Pool.Outstanding);
    }

    [Fact]
    public void AnEventHandlerErrorDropsTheEventsBehindItAndLaterEventsStillArrive()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        var recordConnect = probe.Client.OnConnect;
        string marker = "handler failed " + Guid.NewGuid();
        probe.Client.OnConnect = (_, _, _) => throw new InvalidOperationException(marker);
        // ConnectAndWait would pump and so deliver the event too early. Here the connect event has
        // to stay queued until the close events stand behind it.
        probe.ConnectTo(peer.Port);
        peer.Accept();
        Deadline.WaitUntil(() => probe.Client.PendingEventCount == 1, "the connect event");
        probe.Client.Close(true);

        // Waiting now: connect 0 (its handler fails), the receive loop's end, Disconnected!.
        Assert.Equal(3, probe.Client.PendingEventCount);
        // One update takes all three events. The first handler throws, so the two close events
        // behind it are dropped and the probe records nothing.
        probe.Client.UpdateNetwork();
        Assert.Empty(probe.Events);
        Assert.Equal(0, probe.Client.PendingEventCount);
        Assert.Single(Logger.PendingErrors(), r => r.Contains("Got the fucking exception :" + marker));

        probe.Client.OnConnect = recordConnect;
        // With the recording handler back, a new connection must report normally, which shows that
        // the error did not stop later delivery.
        probe.ConnectAndWait(peer.Port);
        Assert.Equal(new[] { new ClientProbe.Evt("connect", 0, "Connect successfully") }, probe.Events);
    }

    [Fact]
    public void AnUpdateFromInsideAHandlerDeliversNothingTwice()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        probe.AfterPacket = _ =>
        {
            // Only the first packet sends and updates again; without this check each later packet
            // would do the same.
            if (probe.Packets.Count != 1) return;
            server.Send(Wire.Frame("c"));
            // Waiting for a count of 1 rather than 2 shows that the running update has already
            // taken a and b out of the queue.
            Deadline.WaitUntil(() => probe.Client.QueuedPacketCount == 1, "the packet that arrives during the handler");
            // This nested update must deliver neither b nor c: b belongs to the outer batch and c
            // waits for the next outer call. Hence 61 and 62 first, and 63 after the following
            // update.
            probe.Client.UpdateNetwork();
        };

        server.Send(Wire.Concat(Wire.Frame("a"), Wire.Frame("b")));
        Deadline.WaitUntil(() => probe.Client.QueuedPacketCount == 2, "two queued packets");
        probe.Client.UpdateNetwork();
        Assert.Equal(new[] { "61", "62" }, probe.Packets.Select(Wire.Hex));

        probe.Client.UpdateNetwork();
        Assert.Equal(new[] { "61", "62", "63" }, probe.Packets.Select(Wire.Hex));
        Assert.Equal(1, probe.Pool.Outstanding);
    }

    [Fact]
    public void AServerThatEndsTheConnectionAtOnceGivesConnectThenCloseAndLeavesItClosed()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Serves one connection after another until the listener is stopped. That makes
        // AcceptSocket throw a SocketException, which ends the thread.
        var serving = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    using var s = listener.AcceptSocket();
                    // Four bytes sent alone are read as a connection id, so no packet is involved,
                    // and the shutdown follows at once.
                    s.Send(new byte[] { 0, 0, 0, 9 });
                    s.Shutdown(SocketShutdown.Both);
                }
            }
            catch (SocketException) { }
        });
        serving.Start();

        // The receive thread often ends before the connect has finished reporting; many rounds make that happen.
        for (int round = 0; round < 200; round++)
        {
            using var probe = new ClientProbe();
            // Starts as true, so only a handler that saw the connection down can make the check
            // below pass.
            bool upWhenClosed = true;
            // This replaces the probe's recorder, so the handler has to add the event itself or
            // the wait for two events would never end.
            probe.Client.OnClosed = (_, code, msg) =>
            {
                upWhenClosed = probe.Client.IsConnect();
                probe.Events.Add(new ClientProbe.Evt("closed", code, msg));
            };
            probe.ConnectTo(port);
            probe.PumpUntil(() => probe.Events.Count == 2, "connect and close");

            // Even when the receive thread finishes first, connect must be reported before close.
            Assert.Equal(new[] { "connect 0", "closed -3" }, probe.Events.Select(e => $"{e.Kind} {e.Code}"));
            Assert.False(upWhenClosed, $"round {round}: the close handler saw the connection up");
            Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
        }
        // Stopping has to come before joining, because the serving thread leaves its loop only
        // when its accept call fails.
        listener.Stop();
        serving.Join();
    }
}
