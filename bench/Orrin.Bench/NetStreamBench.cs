/*
 * Moves one frame over and over through a loopback connection, four runs per payload size and
 * round: plain send, TcpNetwork send, plain receive, TcpNetwork receive. A run opens its own
 * listener, starts a peer thread on it (Sink reads, Source writes) and then connects. Clock and
 * allocation count start only when a fifth of the frames has passed. In the send runs the sink
 * thread starts the clock, so the result is read after Join; in the receive runs the reader must
 * close before Join, because Source waits for that close. Run turns the timings into ratios and
 * best rates.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orrin.Bench;

/// <summary>
/// One-way streams of frames through <see cref="TcpNetwork"/> against a plain socket doing the
/// same in the same run. Sending: the main thread hands every frame to SendMessage, a loopback
/// sink counts the bytes; the baseline copies the same frames one after the other into a 64 KiB
/// buffer and writes it when full. Receiving: a loopback source writes the frames in 1 MiB
/// writes; the client delivers each payload to its handler through UpdateNetwork; the baseline
/// reads 256 KiB at a time and walks the frames in place. Also the bytes allocated per frame
/// once the pools are warm (whole process, so the other threads' share counts too).
/// </summary>
public sealed class NetStreamBench : IBenchmark
{
    /// <summary>
    /// Used for ReceivePlain's own buffer and handed to TcpNetwork. The plain reader needs it
    /// larger than the biggest frame, here 4 + 65,536 = 65,540 bytes, because it regains space only
    /// by walking past complete frames.
    /// </summary>
    private const int ReceiveBuffer = 256 * 1024;
    /// <summary>
    /// Holds 3,276 frames of 20 bytes (65,520 bytes) per write; a 65,540-byte frame does not fit
    /// and SendPlain writes it directly.
    /// </summary>
    private const int BatchBytes = 64 * 1024;
    private const int SocketBufferBytes = 4 * 1024 * 1024;
    /// <summary>
    /// How far SendClient may run ahead of the sink: about 419,000 frames of 20 bytes, or 128
    /// frames of 65,540 bytes.
    /// </summary>
    private const long AheadBytes = 8L * 1024 * 1024;

    public string Name => "net-stream";

    public string Summary => "TcpNetwork one-way frame streams (16 B and 64 KiB, send and receive) vs a plain socket batching the same frames; bytes allocated per frame";

    /// <summary>
    /// The plain runs return 0 for Allocated; Run reads that value only from the TcpNetwork runs.
    /// </summary>
    private readonly record struct Timing(double Seconds, long Allocated);

    public void Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 5);
        var cases = new (string Label, int Payload, int Frames)[]
        {
            ("16 B", 16, Option(args, "--small-frames", 16_000_000)),
            ("64 KiB", 64 * 1024, Option(args, "--large-frames", 40_000)),
        };
        Console.WriteLine($"  loopback; {rounds} rounds, baseline and TcpNetwork back to back in each; ratio = baseline time / TcpNetwork time (1.00 = as fast), median (min-max)");
        foreach (var (label, payload, frames) in cases)
        {
            // The label is compared without its space, so "--only 16B" or "--only 64KiB" selects a
            // case.
            if (args.Contains("--only") && !args.Contains(label.Replace(" ", ""))) continue;
            var frame = new byte[4 + payload];
            BinaryPrimitives.WriteInt32BigEndian(frame, payload);
            // The first payload byte is 4 * 7 + 1 = 29; the receive runs rely on it not being zero
            // when they check their sum.
            for (int i = 4; i < frame.Length; i++) frame[i] = (byte)(i * 7 + 1);
            var send = new List<double>();
            var receive = new List<double>();
            // The lowest count over the rounds is kept, since the figure covers the whole process
            // and other threads can only add to it.
            long sendAlloc = long.MaxValue, receiveAlloc = long.MaxValue;
            double bestSend = double.MaxValue, bestReceive = double.MaxValue, bestPlainSend = double.MaxValue, bestPlainReceive = double.MaxValue;
            for (int round = 0; round < rounds; round++)
            {
                var ps = SendPlain(frame, frames);
                var cs = SendClient(frame, frames);
                var pr = ReceivePlain(frame, frames);
                var cr = ReceiveClient(frame, frames);
                // Both times come from the same round, so a slow spell of the machine tends to
                // weigh on both: 2.0 s plain against 2.5 s gives 0.80.
                send.Add(ps.Seconds / cs.Seconds);
                receive.Add(pr.Seconds / cr.Seconds);
                sendAlloc = Math.Min(sendAlloc, cs.Allocated);
                receiveAlloc = Math.Min(receiveAlloc, cr.Allocated);
                bestSend = Math.Min(bestSend, cs.Seconds);
                bestReceive = Math.Min(bestReceive, cr.Seconds);
                bestPlainSend = Math.Min(bestPlainSend, ps.Seconds);
                bestPlainReceive = Math.Min(bestPlainReceive, pr.Seconds);
            }
            // Leaves out the same frames / 5 the runs use as warm-up: 40,000 frames give 32,000
            // measured. The MiB/s figure counts payload without the 4-byte prefix.
            int measured = frames - frames / 5;
            string Rate(double s) => $"{measured / s,12:N0} frames/s {(double)measured * payload / s / 1048576,8:N0} MiB/s";
            Console.WriteLine($"  {label} payloads, {frames:N0} frames (the first fifth warms up)");
            Console.WriteLine($"    send, plain 64 KiB writes     : {Rate(bestPlainSend)}");
            Console.WriteLine($"    send, TcpNetwork              : {Rate(bestSend)}   allocated {(double)sendAlloc / measured:F3} B/frame");
            Console.WriteLine($"    receive, plain 256 KiB reads  : {Rate(bestPlainReceive)}");
            Console.WriteLine($"    receive, TcpNetwork           : {Rate(bestReceive)}   allocated {(double)receiveAlloc / measured:F3} B/frame");
            Console.WriteLine($"ratio {label}: send {Span(send)}, receive {Span(receive)}");
        }
    }

    private static Socket Listen(out int port)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, read back below. Once Listen has been called
        // a client can connect even if the peer thread has not reached Accept yet.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        return listener;
    }

    /// <summary>A peer that reads and counts until <paramref name="total"/> bytes arrived.</summary>
    private static Thread Sink(Socket listener, long total, Action<long> progress)
    {
        // The callback runs on this thread with the running total after a read. That total can
        // jump past a threshold, so callers compare with >= and not ==.
        var t = new Thread(() =>
        {
            using var s = listener.Accept();
            s.ReceiveBufferSize = SocketBufferBytes;
            var buffer = new byte[1 << 20];
            long got = 0;
            while (got < total)
            {
                int n = s.Receive(buffer);
                if (n == 0) throw new InvalidOperationException("the sender closed early");
                got += n;
                progress(got);
            }
        }) { IsBackground = true, Name = "bench-sink" };
        t.Start();
        return t;
    }

    /// <summary>A peer that writes <paramref name="frames"/> frames in 1 MiB writes, then waits for the reader to close.</summary>
    private static Thread Source(Socket listener, byte[] frame, int frames)
    {
        var t = new Thread(() =>
        {
            using var s = listener.Accept();
            s.SendBufferSize = SocketBufferBytes;
            // Gives 1,048,576 / 20 = 52,428 small frames per block, or 15 of the 65,540-byte ones.
            // Max keeps one frame per block should a frame exceed 1 MiB.
            int perBlock = Math.Max(1, (1 << 20) / frame.Length);
            var block = new byte[perBlock * frame.Length];
            for (int i = 0; i < perBlock; i++) frame.CopyTo(block, i * frame.Length);
            for (int left = frames; left > 0;)
            {
                int k = Math.Min(left, perBlock), bytes = k * frame.Length;
                for (int done = 0; done < bytes;) done += s.Send(block, done, bytes - done, SocketFlags.None);
                left -= k;
            }
            // Blocks until the reader closes or resets the connection. Keeping the socket open
            // until then means the reader meets no end of stream while it still counts frames.
            try { s.Receive(new byte[1]); } catch (SocketException) { }
        }) { IsBackground = true, Name = "bench-source" };
        t.Start();
        return t;
    }

    private static Timing SendPlain(byte[] frame, int frames)
    {
        using var listener = Listen(out int port);
        long total = (long)frame.Length * frames, warm = (long)frame.Length * (frames / 5);
        var clock = new Stopwatch();
        // Started on the sink thread by the first read that reaches the warm-up mark, and never
        // stopped; Elapsed is read right after Join.
        var sink = Sink(listener, total, got => { if (got >= warm && !clock.IsRunning) clock.Start(); });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[BatchBytes];
        int used = 0;
        for (int i = 0; i < frames; i++)
        {
            // Small frames flush here when used stands at 65,520. For a 65,540-byte frame used is
            // 0, so this flush writes nothing and the frame goes out on its own below.
            if (used + frame.Length > buffer.Length)
            {
                SendAll(socket, buffer, used);
                used = 0;
            }
            if (frame.Length > buffer.Length) { SendAll(socket, frame, frame.Length); continue; }
            frame.CopyTo(buffer, used);
            used += frame.Length;
        }
        // Sends the last, partly filled batch; without it the sink would wait for bytes that never
        // come.
        SendAll(socket, buffer, used);
        sink.Join();
        return new Timing(clock.Elapsed.TotalSeconds, 0);
    }

    private static void SendAll(Socket socket, byte[] bytes, int count)
    {
        // Send may accept fewer bytes than asked, so it repeats from where it stopped. A count of
        // 0 sends nothing.
        for (int done = 0; done < count;) done += socket.Send(bytes, done, count - done, SocketFlags.None);
    }

    private static TcpNetwork Connected(int port, ByteArrayPool pool, PacketHandler? onPacket)
    {
        var client = new TcpNetwork(0, ReceiveBuffer, pool);
        // Stands for "no answer yet". If ten seconds pass without OnConnect, the value is still
        // there and the test for 0 below throws as it does for a failed connect.
        int connectResult = int.MinValue;
        client.OnConnect = (_, code, _) => connectResult = code;
        // A close during a run ends it with an exception, so callers clear this handler before
        // they dispose of the client.
        client.OnClosed = (_, code, msg) => throw new InvalidOperationException($"the connection closed: {code} {msg}");
        client.ReceivePkgHandle = onPacket;
        client.SetHostPort("127.0.0.1", port);
        client.Connect();
        var connecting = Stopwatch.StartNew();
        while (connectResult == int.MinValue && connecting.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.UpdateNetwork();
            Thread.Sleep(1);
        }
        if (connectResult != 0) throw new InvalidOperationException("TcpNetwork did not connect: " + connectResult);
        return client;
    }

    private static Timing SendClient(byte[] frame, int frames)
    {
        using var listener = Listen(out int port);
        long total = (long)frame.Length * frames, warm = (long)frame.Length * (frames / 5);
        var clock = new Stopwatch();
        long allocatedAtWarm = 0;
        // Written by the sink thread and read by the send loop while both run, hence the Volatile
        // access on either side.
        long arrived = 0;
        var sink = Sink(listener, total, got =>
        {
            Volatile.Write(ref arrived, got);
            if (got < warm || clock.IsRunning) return;
            // Taken before the clock starts, so the cost of the precise count is not timed.
            allocatedAtWarm = GC.GetTotalAllocatedBytes(precise: true);
            clock.Start();
        });
        var pool = ByteArrayPool.Shared;
        var client = Connected(port, pool, null);
        // As a script's send does: each frame copied into a pooled array the transport then owns.
        // At most a few MiB ahead of the peer, as a game would be: a steady state, not a backlog.
        for (int i = 0; i < frames; i++)
        {
            while ((long)i * frame.Length - Volatile.Read(ref arrived) > AheadBytes) Thread.Yield();
            // The array already begins with its length prefix, and the sink's total expects
            // frame.Length bytes per frame.
            client.SendMessageCopy(frame);
        }
        sink.Join();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtWarm;
        client.OnClosed = null;
        client.Dispose();
        return new Timing(clock.Elapsed.TotalSeconds, allocated);
    }

    private static Timing ReceivePlain(byte[] frame, int frames)
    {
        using var listener = Listen(out int port);
        var source = Source(listener, frame, frames);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = SocketBufferBytes };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[ReceiveBuffer];
        int buffered = 0, warm = frames / 5;
        long received = 0, sum = 0;
        var clock = new Stopwatch();
        while (received < frames)
        {
            int n = socket.Receive(buffer, buffered, buffer.Length - buffered, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("the source closed early");
            buffered += n;
            int pos = 0;
            while (buffered - pos >= 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(pos));
                if (buffered - pos < 4 + length) break;
                // Touch the payload as a handler would.
                sum += length == 0 ? 0 : buffer[pos + 4];
                pos += 4 + length;
                // Starts on one exact frame, number 3,200,000 of 16,000,000, even in the middle of
                // a buffer.
                if (++received == warm) clock.Start();
            }
            // What remains is less than one frame. Moving it to the front leaves room for the next
            // Receive; with no room that call would return 0 and look like a close.
            buffered -= pos;
            Buffer.BlockCopy(buffer, pos, buffer, 0, buffered);
        }
        clock.Stop();
        // Has to come before Join, as Source ends only when this side closes.
        socket.Close();
        source.Join();
        if (sum == 0 && frame.Length > 4) throw new InvalidOperationException("no payload was read");
        return new Timing(clock.Elapsed.TotalSeconds, 0);
    }

    private static Timing ReceiveClient(byte[] frame, int frames)
    {
        using var listener = Listen(out int port);
        var source = Source(listener, frame, frames);
        long received = 0, sum = 0;
        int expected = frame.Length - 4;
        // The handler only notes a wrong size; the exception follows once client and peer are shut
        // down.
        bool wrong = false;
        var client = Connected(port, ByteArrayPool.Shared, payload =>
        {
            received++;
            if (payload.Length != expected) wrong = true;
            sum += payload.Length == 0 ? 0 : payload[0];
        });
        // The same kernel buffer size ReceivePlain asks for, so the two runs differ in the reader.
        client.ClientSocket!.ReceiveBufferSize = SocketBufferBytes;
        long warm = frames / 5, allocatedAtWarm = 0;
        var clock = new Stopwatch();
        while (received < frames)
        {
            client.UpdateNetwork();
            // One update can deliver several frames and step over the mark, so this tests >= and
            // starts the clock once.
            if (received >= warm && !clock.IsRunning)
            {
                allocatedAtWarm = GC.GetTotalAllocatedBytes(precise: true);
                clock.Start();
            }
        }
        clock.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtWarm;
        client.OnClosed = null;
        client.Dispose();
        source.Join();
        if (wrong) throw new InvalidOperationException("TcpNetwork delivered a payload of the wrong size");
        if (sum == 0 && expected > 0) throw new InvalidOperationException("no payload was read");
        return new Timing(clock.Elapsed.TotalSeconds, allocated);
    }

    /// <summary>
    /// Takes index 2 of 5 sorted values; with an even count, the upper of the two middle ones.
    /// </summary>
    private static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);

    private static string Span(List<double> l) =>
        $"{Median(l).ToString("F2", CultureInfo.InvariantCulture)} ({l.Min():F2}-{l.Max():F2})";

    /// <summary>
    /// Accepts plain digits above zero after the first occurrence of the name; a sign, a separator,
    /// 0 or a missing value gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
