/*
 * Starts the game server inside the test process, as GameServerHost or through
 * GameServerCommand.Run, and drives it over loopback TCP with ClientProbe. A live server gets port
 * 0, so the system picks a free port, which the test learns after the start from Port or from the
 * command's output. Server threads write to a LineLog while the test thread polls it. Network
 * results come about on other threads, so tests wait for them with PumpUntil or Deadline.WaitUntil
 * before asserting.
 */
using System.IO.Pipes;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Orrin.Net.Tests.Support;
using Orrin.DevTools.GameServer;

namespace Orrin.Net.Tests;

/// <summary>The dev game server, spoken to by the real client.</summary>
public sealed class GameServerTests : EngineTest
{
    /// <summary>Collects written lines for a reader on another thread.</summary>
    private sealed class LineLog : TextWriter
    {
        private readonly StringBuilder mText = new();
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end in this one by default, so a single
        /// override catches their text. ToString takes the same lock because a StringBuilder must
        /// not be read during an append.
        /// </summary>
        public override void Write(char value) { lock (mText) mText.Append(value); }
        public override string ToString() { lock (mText) return mText.ToString(); }
    }

    private static ClientProbe ConnectedProbe(int port, int receiveBuffer = 4096)
    {
        var probe = new ClientProbe(receiveBuffer);
        probe.ConnectAndWait(port);
        // An id of 0 means none has arrived yet; returning earlier would let a test compare or
        // search the log for 0.
        probe.PumpUntil(() => probe.Client.ConnectionId != 0, "the connection id");
        return probe;
    }

    [Fact]
    public void EchoesEveryFrameAndBroadcastsToAllClients()
    {
        var log = new LineLog();
        using var server = new GameServerHost(IPAddress.Loopback, 0, log);
        server.Start();
        using var a = ConnectedProbe(server.Port, receiveBuffer: 65536);
        using var b = ConnectedProbe(server.Port);
        Assert.NotEqual(a.Client.ConnectionId, b.Client.ConnectionId);
        // A client has its id before the server lists it for broadcasts.
        Deadline.WaitUntil(() => server.ClientCount == 2, "the server to list both clients");

        // No empty frame here: its echo is four bytes, which a client takes as a connection id when they arrive alone.
        var payloads = new[] { 1, 3000, 65532 }.Select((length, i) => Wire.Payload(i, length)).ToArray();
        // The payloads are 1, 3000 and 65532 bytes. With its four-byte length the last frame is
        // 65536 bytes, exactly this probe's receive buffer. The middle one takes the copying send,
        // and the echoes must still keep the sending order.
        a.Client.SendMessage(Wire.Frame(payloads[0]));
        a.Client.SendMessageCopy(Wire.Frame(payloads[1]));
        a.Client.SendMessage(Wire.Frame(payloads[2]));
        a.PumpUntil(() => a.Packets.Count == payloads.Length, "every echo");
        Assert.Equal(payloads.Select(Wire.Hex), a.Packets.Select(Wire.Hex));

        Assert.Equal(2, server.Broadcast("hello 世界"));
        foreach (var probe in new[] { a, b })
        {
            probe.PumpUntil(() => probe.Packets.Any(p => Encoding.UTF8.GetString(p) == "hello 世界"), "the broadcast");
        }
        // One packet in total shows that the other client's echoes went to their sender alone.
        Assert.Single(b.Packets);
        Assert.Matches($"client {a.Client.ConnectionId} connected from 127\\.0\\.0\\.1:\\d+", log.ToString());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1001)]
    public void AFrameOutsideTheAllowedLengthsDisconnectsItsClient(int length)
    {
        var log = new LineLog();
        using var server = new GameServerHost(IPAddress.Loopback, 0, log, maxFrameLength: 1000);
        server.Start();
        using var probe = ConnectedProbe(server.Port);

        // Only the four-byte header goes out, so the server has to refuse on the length alone. The
        // cases -1 and 1001 lie just outside 0 to maxFrameLength.
        probe.Client.SendMessage(Wire.Header(length));
        probe.PumpUntil(() => probe.Events.Any(e => e.Kind == "closed"), "the server to hang up");

        Assert.Equal(-3, probe.Events.Single(e => e.Kind == "closed").Code);
        Deadline.WaitUntil(() => log.ToString().Contains($"bad frame length {length}"), "the log line");
    }

    [Fact]
    public void TheCommandBroadcastsInputLinesAndStopsAtTheEndOfInput()
    {
        var output = new LineLog();
        var error = new LineLog();
        using var typed = new AnonymousPipeServerStream(PipeDirection.Out);
        using var console = new StreamReader(new AnonymousPipeClientStream(PipeDirection.In, typed.ClientSafePipeHandle));
        var typing = new StreamWriter(typed) { AutoFlush = true };
        // Starts at -1 so that the 0 expected below can only come from a Run that returned.
        int exitCode = -1;
        var run = new Thread(() => exitCode = new GameServerCommand().Run(new[] { "--port", "0" }, console, output, error, CancellationToken.None)) { IsBackground = true };
        run.Start();
        try
        {
            Match listening = Match.Empty;
            Deadline.WaitUntil(() => (listening = Regex.Match(output.ToString(), @"listening on 127\.0\.0\.1:(\d+)")).Success, "the server to listen");
            using var probe = ConnectedProbe(int.Parse(listening.Groups[1].Value));
            // The server writes this line once it lists the client for broadcasts, which may be after the client has its id.
            Deadline.WaitUntil(() => output.ToString().Contains($"client {probe.Client.ConnectionId} connected from"), "the server to list the client");

            typing.WriteLine("ping");
            probe.PumpUntil(() => probe.Packets.Count == 1, "the typed line");
            Assert.Equal("ping"u8.ToArray(), probe.Packets[0]);

            // Closing the writing end makes the command's reader report the end of input. That is
            // its only signal to stop, as the token passed is None.
            typing.Dispose();
            Assert.True(run.Join(Deadline.Generous), "the command did not stop at the end of input");
            Assert.Equal(0, exitCode);
            probe.PumpUntil(() => probe.Events.Any(e => e.Kind == "closed"), "the client to be dropped");
            Assert.Equal("", error.ToString());
        }
        finally
        {
            // Ends the command's input first: closing the reading end under a blocked read would hang.
            typing.Dispose();
            // After a failed assertion this waits for the command before the using declarations
            // close the pipe.
            run.Join(Deadline.Generous);
        }
    }

    [Theory]
    [InlineData("--port", "70000", "--port \"70000\" is not a port")]
    [InlineData("--port", "-1", "--port \"-1\" is not a port")]
    [InlineData("--verbose", "x", "unknown option \"--verbose\"")]
    [InlineData("--host", "", "--host \"\" is not an address")]
    public void BadOptionsAreRefusedClearly(string option, string value, string problem)
    {
        var output = new LineLog();
        var error = new LineLog();
        int code = new GameServerCommand().Run(new[] { option, value }, TextReader.Null, output, error, CancellationToken.None);
        // Exit codes tell the causes apart: 2 for bad options, 1 for a failed listen, 0 for a
        // normal end.
        Assert.Equal(2, code);
        Assert.Contains(problem, error.ToString());
    }

    [Fact]
    public void APortInUseIsReportedNotThrown()
    {
        using var taken = new GameServerHost(IPAddress.Loopback, 0);
        // Holds the port until the test ends, so the command cannot bind the same address and
        // port.
        taken.Start();
        var error = new LineLog();
        int code = new GameServerCommand().Run(new[] { "--port", taken.Port.ToString() }, TextReader.Null, TextWriter.Null, error, CancellationToken.None);
        Assert.Equal(1, code);
        Assert.Contains("cannot listen on 127.0.0.1:" + taken.Port, error.ToString());
    }
}
