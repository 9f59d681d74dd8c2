/*
 * Runs a Lua-driven TcpNetwork client against a TcpListener in the same process. The test accepts
 * the client as peer, writes and reads raw bytes on its side, and pumps the client through
 * PumpUntil until the Lua handlers have recorded what is expected in events and packets.
 */
using System.Net;
using System.Net.Sockets;

namespace Orrin.Tests.Scripting;

/// <summary>Scripts driving the game-server client against a real TCP peer on 127.0.0.1.</summary>
public sealed class ScriptNetworkTests : ScriptTest
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the test reads the chosen one from LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public ScriptNetworkTests() => _listener.Start();

    public override void Dispose()
    {
        // The client is disposed while its Lua environment still exists, and the check covers a
        // test that failed before net was set.
        Env.DoString("if net then net:Dispose() end");
        _listener.Stop();
        base.Dispose();
    }

    /// <summary>
    /// Keeps calling UpdateNetwork while it waits, so that arrived data reaches the handlers.
    /// </summary>
    private void PumpUntil(Func<bool> done) => Deadline.WaitUntil(done, "the client to get there", () => Env.DoString("net:UpdateNetwork()"));

    [Fact]
    public void HandlersTakeLuaFunctionsAndPacketsCrossAsBinarySafeStrings()
    {
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Env.DoString($$"""
            events, packets = {}, {}
            net = CS.Orrin.TcpNetwork(4096, 65536)
            net.OnConnect = function(sender, code, text) events[#events + 1] = { 'connect', sender == net, code, text } end
            net.OnClosed = function(sender, code, text) events[#events + 1] = { 'closed', sender == net, code, text } end
            net.ReceivePkgHandle = function(payload) packets[#packets + 1] = payload end
            net:SetHostPort('127.0.0.1', {{port}})
            net:Connect()
            """);
        using var peer = _listener.AcceptTcpClient();
        var stream = peer.GetStream();
        PumpUntil(() => Env.DoString("return #events")[0] is 1L);
        Assert.Equal(new object?[] { "connect", true, 0L }, Env.DoString("return events[1][1], events[1][2], events[1][3]"));

        // Two frames in one write, one of them with zero bytes and bytes above 127 inside.
        byte[] binary = { 0x68, 0x00, 0xFF, 0x80, 0x69 };
        // Each frame is a 4-byte big-endian length, which leaves itself out, and then the payload;
        // the handler gets the payload alone.
        stream.Write(new byte[] { 0, 0, 0, 5 }.Concat(binary).Concat(new byte[] { 0, 0, 0, 2, 0x6F, 0x6B }).ToArray());
        PumpUntil(() => Env.DoString("return #packets")[0] is 2L);
        Assert.Equal(new object?[] { 5L, 0L, 255L, "ok" }, Env.DoString("return #packets[1], packets[1]:byte(2), packets[1]:byte(3), packets[2]"));

        // The script composes the whole frame, zero bytes included.
        Env.DoString("net:SendMessage(string.pack('>I4', 3) .. 'a\\0b')");
        var received = new byte[7];
        // Without a timeout, a frame that came up short would block ReadExactly for good.
        peer.ReceiveTimeout = (int)Deadline.Generous.TotalMilliseconds;
        stream.ReadExactly(received);
        Assert.Equal(new byte[] { 0, 0, 0, 3, (byte)'a', 0, (byte)'b' }, received);

        peer.Close();
        PumpUntil(() => Env.DoString("return #events")[0] is 2L);
        Assert.Equal(new object?[] { "closed", true }, Env.DoString("return events[2][1], events[2][2]"));
        // Only the type of the close code is checked, not its value.
        Assert.IsType<long>(Env.DoString("return events[2][3]")[0]);
    }
}
