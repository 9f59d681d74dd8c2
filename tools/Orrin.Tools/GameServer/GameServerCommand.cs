/*
 * Runs a GameServerHost from the command line and turns lines of text input into broadcasts. The
 * first Run ties Ctrl+C to a cancellation token and passes the console's input to the second,
 * which parses the options, starts the server and then blocks. A background thread reads the input
 * meanwhile and sets an event when it ends; that event or the token, whichever comes first,
 * releases the blocked thread to stop the server. Exit codes are 2 for bad options, 1 when the
 * address cannot be listened on and 0 after a normal stop.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orrin.DevTools.GameServer;

/// <summary>"gameserver": runs <see cref="GameServerHost"/> until Ctrl+C or the end of input; each input line is broadcast.</summary>
public sealed class GameServerCommand : IToolCommand
{
    public string Name => "gameserver";

    public string Summary => "dev game server: sends a connection id, echoes frames, broadcasts typed lines";

    public string Help => $"""
        usage: orrin-tools gameserver [--host ADDRESS] [--port PORT] [--max-frame BYTES]

        Listens for game clients (default {GameServerHost.DefaultHost}:{GameServerHost.DefaultPort}; port 0 picks a free one).
        Each client first receives its connection id as 4 big-endian bytes; then every frame it sends
        (4-byte big-endian length, then the payload) is echoed back to it. Each line typed here is
        sent to every client as one frame (UTF-8). A frame longer than --max-frame (default
        {GameServerHost.DefaultMaxFrameLength}) or with a negative length disconnects its client.
        Ctrl+C or the end of input stops the server.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Keeps the process alive, so that the server can be stopped in order instead of being
            // cut off.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return Run(args, Console.In, output, error, stop.Token);
        }
        finally
        {
            // CancelKeyPress is static and would keep the handler after this call; it is removed
            // before the token source it uses is disposed.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Runs until <paramref name="input"/> ends or <paramref name="stop"/> is cancelled.</summary>
    public int Run(string[] args, TextReader input, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (!TryParse(args, out var address, out int port, out int maxFrame, out string? problem))
        {
            error.WriteLine("orrin-tools gameserver: " + problem);
            return 2;
        }
        // The server's log and the input thread write to the same output from different threads,
        // so both get this synchronized writer.
        var log = TextWriter.Synchronized(output);
        // TryParse lets through only values that the constructor's range checks accept.
        using var server = new GameServerHost(address, port, log, maxFrame);
        try
        {
            server.Start();
        }
        catch (SocketException e)
        {
            error.WriteLine($"orrin-tools gameserver: cannot listen on {address}:{port}: {e.Message}");
            return 1;
        }
        using var inputEnded = new ManualResetEventSlim();
        // A blocked ReadLine does not react to the token, so reading has its own thread; as a
        // background thread it cannot hold up the process exit while still waiting for a line.
        var reader = new Thread(() => BroadcastLines(input, server, log, inputEnded)) { IsBackground = true, Name = "gameserver-input" };
        reader.Start();
        // Which of the two fired does not matter, since both lead to the same stop.
        WaitHandle.WaitAny(new[] { inputEnded.WaitHandle, stop.WaitHandle });
        // Waits for the client sessions to end; the disposal on return calls Stop again, which
        // then does nothing.
        server.Stop();
        return 0;
    }

    private static void BroadcastLines(TextReader input, GameServerHost server, TextWriter output, ManualResetEventSlim ended)
    {
        try
        {
            string? line;
            while ((line = input.ReadLine()) is not null)
            {
                // The result counts clients a send was started for, not confirmed deliveries. An
                // empty line still goes out, as a frame with length 0.
                int clients = server.Broadcast(line);
                // Counts the payload without the 4-byte length: "hé" is reported as 3 bytes, while
                // 7 go to each client.
                output.WriteLine($"gameserver: sent {System.Text.Encoding.UTF8.GetByteCount(line)} bytes to {clients} client(s)");
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            // Set in the finally block so that a failed read releases the waiting thread just as
            // the end of input does.
            ended.Set();
        }
    }

    /// <summary>
    /// Starts from the defaults and stops at the first problem. On false, problem holds the message
    /// and the other results must not be used, since a failed number parse leaves 0 in them.
    /// </summary>
    internal static bool TryParse(string[] args, out IPAddress address, out int port, out int maxFrame, out string? problem)
    {
        address = IPAddress.Loopback;
        port = GameServerHost.DefaultPort;
        maxFrame = GameServerHost.DefaultMaxFrameLength;
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // Tested before the value is looked for, so a mistyped last option is reported as
            // unknown, not as lacking a value.
            if (option is not ("--host" or "--port" or "--max-frame"))
            {
                problem = $"unknown option \"{option}\"";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{option} needs a value";
                return false;
            }
            // Moves past the value, so the loop goes on with the next option; the value is taken
            // as it is, even if it looks like an option.
            string value = args[++i];
            switch (option)
            {
                case "--host":
                    if (!TryResolve(value, out address))
                    {
                        problem = $"--host \"{value}\" is not an address or a known host name";
                        return false;
                    }
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                    {
                        problem = $"--port \"{value}\" is not a port (0 to 65535)";
                        return false;
                    }
                    break;
                default:
                    // Signs are refused, so the limit cannot be negative; 0 is valid and allows
                    // only empty frames.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxFrame))
                    {
                        problem = $"--max-frame \"{value}\" is not a byte count";
                        return false;
                    }
                    break;
            }
        }
        return true;
    }

    private static bool TryResolve(string host, out IPAddress address)
    {
        address = IPAddress.Loopback;
        if (string.IsNullOrWhiteSpace(host)) return false;
        // A literal address is used directly, without a name lookup.
        if (IPAddress.TryParse(host, out var parsed))
        {
            address = parsed;
            return true;
        }
        try
        {
            var found = Dns.GetHostAddresses(host);
            var chosen = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
            if (chosen is null) return false;
            address = chosen;
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
