using System.Net;
using System.Net.Sockets;
using Orrin.Net.Tests.Support;
using Orrin.DevTools.GameServer;

namespace Orrin.Net.Tests;

/// <summary>Every way a script ends a live connection reaches the server as an end of stream, never a reset.</summary>
public sealed class OrderlyCloseTests : EngineTest
{
    /// <summary>
    /// These names must match the cases in End. A name without a case would do nothing and leave
    /// the connection open.
    /// </summary>
    public static TheoryData<string> Endings => new() { "Close(true)", "Close(false)", "Dispose", "Connect" };

    private static void End(TcpNetwork client, string how)
    {
        switch (how)
        {
            case "Close(true)": client.Close(true); break;
            case "Close(false)": client.Close(false); break;
            case "Dispose": client.Dispose(); break;
            // Connect on a live client gives up the old connection for a new one, and the old one
            // must still end in order.
            case "Connect": client.Connect(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void ThePeerReadsTheEndOfStream(string how)
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        // A frame in flight keeps the receive thread busy right up to the close.
        server.Send(Wire.Frame([1, 2, 3]));
        // The frame has to be consumed before the ending, since closing a socket with unread bytes
        // can make TCP send a reset.
        probe.PumpUntil(() => probe.Packets.Count == 1, "the frame");

        End(probe.Client, how);

        var rest = new byte[16];
        int n = -1;
        // A reset would surface here as a SocketException. Starting n at -1 means that 0 can only
        // have come from Receive.
        var error = Record.Exception(() => n = server.Receive(rest));
        Assert.Null(error);
        Assert.Equal(0, n);
    }

    [Fact]
    public void CloseWithReportNamesTheDisposedSocketNotAServerClose()
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        peer.Accept();

        probe.Client.Close(true);
        probe.PumpUntil(() => probe.Count("closed", -5) == 1, "Disconnected!");

        var own = probe.Events.First(e => e.Kind == "closed");
        // The code -3 is also used when the server closes, so the message tells the two apart.
        // Building the exception here yields the runtime's own text instead of a hard-coded copy.
        Assert.Equal(new ClientProbe.Evt("closed", -3, new ObjectDisposedException(typeof(Socket).FullName).Message), own);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReceiveThreadStoppedBeforeItsFirstReadStillReportsItsEndFirst(bool isReport)
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        var client = probe.Client;
        // Holds the receive thread before its first pass until the close has cleared its run flag,
        // as a busy machine may: the thread never reaches a read for the closing socket to wake.
        int passes = 0;
        client.BeforeReceivePass = () =>
        {
            if (Interlocked.Increment(ref passes) == 1) Deadline.WaitUntil(() => !client.ReceiveWork, "the close to stop the receive loop");
        };
        probe.ConnectAndWait(peer.Port);
        peer.Accept();

        client.Close(isReport);
        client.UpdateNetwork();

        var own = new ClientProbe.Evt("closed", -3, new ObjectDisposedException(typeof(Socket).FullName).Message);
        var expected = isReport ? new[] { own, new ClientProbe.Evt("closed", -5, "Disconnected!") } : new[] { own };
        Assert.Equal(expected, probe.Events.Where(e => e.Kind == "closed"));
        Assert.Equal(1, passes);
    }

    [Fact]
    public void TheGameServerLogsAnOrderlyDisconnect()
    {
        var log = new StringWriter();
        using var server = new GameServerHost(IPAddress.Loopback, 0, log);
        using var gone = new ManualResetEventSlim();
        // Raised after the line is written; the client count drops before it.
        server.ClientDisconnected += _ => gone.Set();
        server.Start();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(server.Port);
        probe.PumpUntil(() => probe.Client.ConnectionId == 1, "the id");

        probe.Client.Dispose();
        Assert.True(gone.Wait(Deadline.Generous), "the server never saw the client go");

        Assert.Contains("gameserver: client 1 disconnected (closed by client)", log.ToString());
    }
}
