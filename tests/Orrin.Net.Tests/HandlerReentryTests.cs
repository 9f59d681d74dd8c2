/*
 * Calls Close or Connect on a TcpNetwork from inside its own connect, packet and close handlers.
 * The handlers run on the thread that pumps the probe, and what they cause is reported by a later
 * update. Each test body runs under Deadline.RunOrFail, so a deadlock fails the test after a time
 * limit.
 */
using System.Net.Sockets;
using Orrin.Net.Tests.Support;

namespace Orrin.Net.Tests;

/// <summary>Closing or reconnecting from inside a handler: no deadlock, and its own events wait for the next update.</summary>
public sealed class HandlerReentryTests : EngineTest
{
    [Fact]
    public void CloseFromTheConnectHandlerReportsOnTheNextUpdate() => Deadline.RunOrFail(() =>
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        // The probe's own handler is kept and called first by the replacement; without it the
        // event would not be recorded and the pump below would never finish.
        var record = probe.Client.OnConnect!;
        probe.Client.OnConnect = (sender, code, msg) =>
        {
            record(sender, code, msg);
            probe.Client.Close(true);
        };
        probe.ConnectTo(peer.Port);
        peer.Accept();
        // PumpUntil tests its condition after each single update, so it stops right after the one
        // that ran the handler, before another can deliver the close.
        probe.PumpUntil(() => probe.Count("connect", 0) == 1, "the connect event");

        // The update that ran the handler delivered nothing the handler caused.
        Assert.DoesNotContain(probe.Events, e => e.Kind == "closed");
        Assert.True(probe.Client.PendingEventCount >= 1);

        probe.Client.UpdateNetwork();
        // The last event is compared, not the only one, because a -3 close event can come ahead of
        // the -5 report.
        Assert.Equal(new ClientProbe.Evt("closed", -5, "Disconnected!"), probe.Events[^1]);
        Assert.Equal(SOCKSTAT.CLOSED, probe.Client.Status);
    }, "closing from the connect handler");

    [Fact]
    public void CloseFromThePacketHandler() => Deadline.RunOrFail(() =>
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        probe.ConnectAndWait(peer.Port);
        var server = peer.Accept();
        // AfterPacket runs inside the receive handler, after the packet is recorded, so the close
        // happens in the middle of a delivery.
        probe.AfterPacket = _ => probe.Client.Close(true);

        server.Send(Wire.Frame("last"));
        probe.PumpUntil(() => probe.Count("closed", -5) == 1, "Disconnected!");
        Assert.Single(probe.Packets);
        Assert.Null(probe.Client.ClientSocket);
    }, "closing from the packet handler");

    [Fact]
    public void ReconnectFromTheCloseHandler() => Deadline.RunOrFail(() =>
    {
        using var peer = new ScriptedPeer();
        using var probe = new ClientProbe();
        var record = probe.Client.OnClosed!;
        probe.Client.OnClosed = (sender, code, msg) =>
        {
            record(sender, code, msg);
            // Connect reuses the host and port that ConnectAndWait set, so the same peer must
            // accept a second time.
            probe.Client.Connect();
        };
        probe.ConnectAndWait(peer.Port);
        var first = peer.Accept();

        first.Shutdown(SocketShutdown.Both);
        first.Close();
        probe.PumpUntil(() => probe.Count("connect", 0) == 2, "the second connection");
        peer.Accept();

        // Single also proves that reconnecting added no close event of its own to the one for the
        // peer's hang-up.
        Assert.Equal(-3, probe.Events.Single(e => e.Kind == "closed").Code);
        Assert.True(probe.Client.IsConnect());
    }, "reconnecting from the close handler");
}
