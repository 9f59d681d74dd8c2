/*
 * Measures how fast length-prefixed packets travel to an echo peer and back, through TcpNetwork
 * and through plain sockets. For each payload size RunCase starts one peer and, round after round,
 * runs two plain loops and the client with Nagle's algorithm off and on, each over its own
 * connection. All of them keep at most a window of unanswered packets in flight and start
 * measuring only after a warm-up. Ratios are formed within a round, while the printed rates come
 * from each variant's fastest round.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orrin.Bench;

/// <summary>
/// Packets and payload megabytes per second through <see cref="TcpNetwork"/> to a loopback echo
/// peer, for small and large payloads, each against two plain socket loops moving the same frames
/// with the same number in flight in the same run (one send call per frame, and every frame the
/// window allows in one call); the client once more with Nagle's algorithm on; and the bytes
/// allocated per packet once the pools are warm.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    /// <summary>
    /// Must exceed one whole frame, or RunPlain could never complete it. The 64 KiB case has frames
    /// of 65,540 bytes, of which three fit in full.
    /// </summary>
    private const int ReceiveBuffer = 256 * 1024;

    public string Name => "net";

    public string Summary => "TcpNetwork packets/s over loopback vs plain loops sending one frame per call and a window per call; Nagle on/off; allocation per packet";

    /// <summary>
    /// Window is the largest number of packets sent but not yet echoed.
    /// </summary>
    private sealed record Case(string Label, int PayloadBytes, int Packets, int Window);

    /// <summary>
    /// Covers the measured phase only, without warm-up. Seconds must be above zero for the rates to
    /// mean anything.
    /// </summary>
    private readonly record struct Result(double Seconds, long Packets, long PayloadBytes, long AllocatedBytes)
    {
        public double PacketsPerSecond => Packets / Seconds;
        public double MegabytesPerSecond => PayloadBytes / Seconds / (1024 * 1024);
    }

    public void Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 5);
        var cases = new[]
        {
            new Case("16 B", 16, Option(args, "--small-packets", 400_000), Option(args, "--small-window", 64)),
            new Case("64 KiB", 64 * 1024, Option(args, "--large-packets", 20_000), Option(args, "--large-window", 8)),
        };
        Console.WriteLine($"  loopback echo peer; {rounds} rounds, each running all four back to back; rates of the best round; MB/s counts echoed payload bytes received");
        // --only is a bare switch: labels are matched without spaces anywhere in the arguments, so
        // "--only 16B" runs just the small case.
        foreach (var c in cases)
            if (!args.Contains("--only") || args.Contains(c.Label.Replace(" ", ""))) RunCase(c, rounds);
    }

    private static void RunCase(Case c, int rounds)
    {
        // A frame is a 4-byte big-endian length followed by the payload; the length does not
        // include its own 4 bytes.
        byte[] frame = new byte[4 + c.PayloadBytes];
        BinaryPrimitives.WriteInt32BigEndian(frame, c.PayloadBytes);
        for (int i = 4; i < frame.Length; i++) frame[i] = (byte)i;
        // Long enough for the pools to reach the phase's high-water mark before measuring.
        int warmup = Math.Max(c.Window * 8, c.Packets / 5);

        using var peer = new NetEchoPeer(frame.Length);
        var best = new Dictionary<string, Result>();
        // Keeps the quickest result per name. The names are also the printed labels, and the
        // client's is looked up again below, so the two spellings must stay identical.
        void Keep(string k, Result r) { if (!best.TryGetValue(k, out var b) || r.Seconds < b.Seconds) best[k] = r; }
        var perCall = new List<double>();
        var batched = new List<double>();
        var nagle = new List<double>();
        // Allocation is tracked for the client with Nagle off only, as the lowest and highest
        // total over the rounds.
        long leastAllocated = long.MaxValue, mostAllocated = 0;
        for (int round = 0; round < rounds; round++)
        {
            // Each round's runs go back to back, so its ratios are least disturbed by other load.
            var p = RunPlain(peer.Port, frame, c.Packets, c.Window, warmup, batch: false);
            var q = RunPlain(peer.Port, frame, c.Packets, c.Window, warmup, batch: true);
            var t = RunClient(peer.Port, frame, c.Packets, c.Window, warmup, noDelay: true);
            var n = RunClient(peer.Port, frame, c.Packets, c.Window, warmup, noDelay: false);
            perCall.Add(t.PacketsPerSecond / p.PacketsPerSecond);
            batched.Add(t.PacketsPerSecond / q.PacketsPerSecond);
            nagle.Add(n.PacketsPerSecond / t.PacketsPerSecond);
            Keep("plain loop, one frame per send call", p);
            Keep("plain loop, the window in one call", q);
            Keep("TcpNetwork (Nagle off, as shipped)", t);
            Keep("TcpNetwork with Nagle on", n);
            leastAllocated = Math.Min(leastAllocated, t.AllocatedBytes);
            mostAllocated = Math.Max(mostAllocated, t.AllocatedBytes);
        }
        var client = best["TcpNetwork (Nagle off, as shipped)"];

        Console.WriteLine($"  {c.Label} payloads, {c.Packets:N0} packets, {c.Window} in flight");
        foreach (var (k, r) in best) Console.WriteLine($"    {k,-38}: {r.PacketsPerSecond,12:N0} packets/s {r.MegabytesPerSecond,10:N1} MB/s");
        Console.WriteLine($"    TcpNetwork / one-frame-per-call loop: {Span(perCall)}");
        Console.WriteLine($"    TcpNetwork / windowed-send loop     : {Span(batched)}");
        Console.WriteLine($"    Nagle on / Nagle off                : {Span(nagle)}");
        Console.WriteLine($"    TcpNetwork allocation in the steady phase (whole process): {(double)leastAllocated / client.Packets:F3} to {(double)mostAllocated / client.Packets:F3} bytes/packet over the rounds ({leastAllocated:N0} to {mostAllocated:N0} bytes)");
        Console.WriteLine($"ratio {c.Label}: TcpNetwork / one-frame-per-call {Median(perCall):F2}, / windowed-send {Median(batched):F2}");
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: of four, the third.
    /// </summary>
    private static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);

    private static string Span(List<double> l) =>
        $"median {Median(l):F2} ({l.Min():F2}-{l.Max():F2}; rounds {string.Join(", ", l.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})";

    /// <summary>The client under test: sends through SendMessage, receives through UpdateNetwork on this thread.</summary>
    private static Result RunClient(int port, byte[] frame, int packets, int window, int warmup, bool noDelay)
    {
        var pool = ByteArrayPool.Shared;
        var client = new TcpNetwork(0, ReceiveBuffer);
        long received = 0, payloadBytes = 0;
        // int.MinValue stands for "no answer yet"; OnConnect overwrites it, and 0 means connected.
        int connectResult = int.MinValue, expected = frame.Length - 4;
        bool wrongSize = false;
        client.OnConnect = (_, code, _) => connectResult = code;
        client.OnClosed = (_, code, msg) => throw new InvalidOperationException($"the connection closed: {code} {msg}");
        // The handler only counts and sets a flag, so checking sizes adds little to the measured
        // path; the flag is examined after the run.
        client.ReceivePkgHandle = payload =>
        {
            received++;
            payloadBytes += payload.Length;
            if (payload.Length != expected) wrongSize = true;
        };
        client.SetHostPort("127.0.0.1", port);
        client.Connect();
        var connecting = Stopwatch.StartNew();
        // Callbacks arrive through UpdateNetwork, so it has to be called repeatedly for the
        // connection to be noticed. After ten seconds the loop gives up, and the check below then
        // throws, as it does for an error code.
        while (connectResult == int.MinValue && connecting.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.UpdateNetwork();
            Thread.Sleep(1);
        }
        if (connectResult != 0) throw new InvalidOperationException("TcpNetwork did not connect: " + connectResult);
        // Set after connecting and before the first send, so the whole run uses one Nagle setting.
        client.ClientSocket!.NoDelay = noDelay;

        long total = warmup + packets, sent = 0, allocatedAtStart = 0, receivedAtStart = 0, payloadAtStart = 0;
        var clock = new Stopwatch();
        while (received < total)
        {
            // Tops up the window: with 64 allowed and 10 received, sending stops at 74. Waiting
            // for echoes here keeps queues and pools at a bounded size.
            while (sent < total && sent - received < window)
            {
                // Each send gets its own pooled copy, which is not returned to the pool here.
                client.SendMessage(pool.RentCopy(frame));
                sent++;
            }
            long before = received;
            client.UpdateNetwork();
            // One update can deliver several packets and overshoot the warm-up, so the counts at
            // this moment are recorded and subtracted later. If warm-up is 80,000 and 80,010 have
            // arrived, the measured phase has 399,990 of 400,000 packets. The precise allocation
            // query comes before the clock starts, so its cost is not timed.
            if (received >= warmup && !clock.IsRunning)
            {
                receivedAtStart = received;
                payloadAtStart = payloadBytes;
                allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
                clock.Start();
            }
            // Nothing arrived, so pause briefly; sleeping would add far more delay than a loopback
            // round trip.
            if (received == before) Thread.SpinWait(20);
        }
        clock.Stop();
        // Counts the whole process, since the client may allocate on other threads, and is read
        // after the clock stops.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart;
        // The handler throws on any close, so it is removed before the intended one.
        client.OnClosed = null;
        client.Dispose();
        if (wrongSize) throw new InvalidOperationException("TcpNetwork delivered a payload of the wrong size");
        return new Result(clock.Elapsed.TotalSeconds, received - receivedAtStart, payloadBytes - payloadAtStart, allocated);
    }

    /// <summary>
    /// The baselines: one thread writes frames and reads the echoes straight off a socket, no
    /// copies, no threads; either one send call per frame or every frame the window allows in one call.
    /// </summary>
    private static Result RunPlain(int port, byte[] frame, int packets, int window, int warmup, bool batch)
    {
        // Holds a full window of identical frames back to back, so any k of them can be sent as
        // the first k * frame.Length bytes.
        var frames = new byte[frame.Length * window];
        for (int i = 0; i < window; i++) frame.CopyTo(frames, i * frame.Length);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[ReceiveBuffer];
        // Bytes at the front of the buffer that do not yet form a complete frame.
        int buffered = 0;
        long total = warmup + packets, sent = 0, received = 0, payloadBytes = 0;
        var clock = new Stopwatch();
        while (received < total)
        {
            if (batch)
            {
                // Sends what the window has room for: with window 64, 100 sent and 60 received, k
                // is 24. It is 0 when the last receive completed no frame, and the loop goes
                // straight on to receiving.
                int k = (int)Math.Min(total - sent, window - (sent - received));
                // Send may accept only part of the data, so it repeats from where it stopped.
                for (int done = 0; done < k * frame.Length;) done += socket.Send(frames, done, k * frame.Length - done, SocketFlags.None);
                sent += k;
            }
            else
            {
                for (; sent < total && sent - received < window; sent++)
                    for (int done = 0; done < frame.Length;) done += socket.Send(frame, done, frame.Length - done, SocketFlags.None);
            }
            // Leftover data is always shorter than one frame, so there is room to receive; a
            // zero-length request would look like a closed connection.
            int n = socket.Receive(buffer, buffered, buffer.Length - buffered, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("the echo peer closed");
            buffered += n;
            int pos = 0;
            while (buffered - pos >= 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(pos));
                // The length is known but the payload has not fully arrived; pos stays at the
                // header so the frame is parsed again after the next receive.
                if (buffered - pos < 4 + length) break;
                pos += 4 + length;
                received++;
                payloadBytes += length;
                // Frames are counted one by one, so this is hit exactly once, and exactly the
                // requested number of packets remains to be measured.
                if (received == warmup)
                {
                    payloadBytes = 0;
                    clock.Start();
                }
            }
            buffered -= pos;
            // Moves the incomplete frame to the front; BlockCopy handles overlapping ranges
            // correctly.
            Buffer.BlockCopy(buffer, pos, buffer, 0, buffered);
        }
        clock.Stop();
        // Allocation is not measured for the baselines, and the 0 is never reported.
        return new Result(clock.Elapsed.TotalSeconds, packets, payloadBytes, 0);
    }

    /// <summary>
    /// Accepts plain digits only, without sign or spaces, and only values above 0. A missing name,
    /// a missing value or one that does not parse gives the fallback, without an error.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
