using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrin.DevTools.GameServer;

/// <summary>
/// A development game server: each client first gets a bare 4-byte big-endian connection id, then
/// every frame it sends (4-byte big-endian length + payload) comes back to it unchanged.
/// <see cref="Broadcast(ReadOnlySpan{byte})"/> sends a frame to every client.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 10200;
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    private readonly IPAddress mAddress;
    private readonly int mRequestedPort;
    private readonly int mMaxFrameLength;
    private readonly TextWriter mLog;
    private readonly ConcurrentDictionary<int, ClientSession> mClients = new();
    private readonly ConcurrentQueue<Task> mSessionRuns = new();
    private readonly CancellationTokenSource mStop = new();
    private TcpListener? mListener;
    private Task mAcceptLoop = Task.CompletedTask;
    private int mLastId;
    private int mStopped;

    /// <param name="log">Receives one line per start, connect, disconnect and stop; null for none.</param>
    public GameServerHost(IPAddress address, int port = DefaultPort, TextWriter? log = null, int maxFrameLength = DefaultMaxFrameLength)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (port is < 0 or > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException(nameof(port), port, "A port is 0 to 65535.");
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameLength);
        mAddress = address;
        mRequestedPort = port;
        mMaxFrameLength = maxFrameLength;
        mLog = log is null ? TextWriter.Null : TextWriter.Synchronized(log);
    }

    /// <summary>The bound port (the actual one when 0 was asked for); valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(mAddress, Port);

    public int ClientCount => mClients.Count;

    /// <summary>Raised on a pool thread with the connection id.</summary>
    public event Action<int>? ClientConnected;

    /// <summary>Raised on a pool thread with the connection id.</summary>
    public event Action<int>? ClientDisconnected;

    public void Start()
    {
        if (mListener is not null) throw new InvalidOperationException("The game server is already started.");
        var listener = new TcpListener(mAddress, mRequestedPort);
        listener.Start();
        mListener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        mLog.WriteLine($"gameserver: listening on {EndPoint}");
        mAcceptLoop = AcceptLoopAsync(listener);
    }

    /// <summary>Sends one frame with <paramref name="payload"/> to every connected client; answers how many.</summary>
    public int Broadcast(ReadOnlySpan<byte> payload)
    {
        byte[] frame = Frame(payload);
        int count = 0;
        foreach (var session in mClients.Values)
        {
            session.Send(frame);
            count++;
        }
        return count;
    }

    public int Broadcast(string text) => Broadcast(Encoding.UTF8.GetBytes(text));

    /// <summary>Stops listening, closes every client and waits for their sessions to end. Idempotent.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref mStopped, 1) != 0) return;
        mStop.Cancel();
        mListener?.Stop();
        try { mAcceptLoop.Wait(); } catch (AggregateException) { }
        foreach (var session in mClients.Values) session.Close();
        // A session still sending its id sees the cancelled token at its first read.
        foreach (var run in mSessionRuns)
        {
            try { run.Wait(); } catch (AggregateException) { }
        }
        if (mListener is not null) mLog.WriteLine("gameserver: stopped");
        mStop.Dispose();
    }

    public void Dispose() => Stop();

    internal static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }
            socket.NoDelay = true;
            int id = Interlocked.Increment(ref mLastId);
            mSessionRuns.Enqueue(Task.Run(new ClientSession(this, id, socket).RunAsync));
        }
    }

    private void OnSessionStarted(ClientSession session)
    {
        mClients[session.Id] = session;
        mLog.WriteLine($"gameserver: client {session.Id} connected from {session.Remote}");
        ClientConnected?.Invoke(session.Id);
    }

    private void OnSessionEnded(ClientSession session, string reason)
    {
        mClients.TryRemove(session.Id, out _);
        mLog.WriteLine($"gameserver: client {session.Id} disconnected ({reason})");
        ClientDisconnected?.Invoke(session.Id);
    }

    /// <summary>One client: the id, then an echo of every frame; writes are serialised per client.</summary>
    private sealed class ClientSession
    {
        private readonly GameServerHost mHost;
        private readonly Socket mSocket;
        private readonly NetworkStream mStream;
        private readonly SemaphoreSlim mWriteLock = new(1, 1);

        public ClientSession(GameServerHost host, int id, Socket socket)
        {
            mHost = host;
            Id = id;
            mSocket = socket;
            mStream = new NetworkStream(socket, ownsSocket: true);
            Remote = socket.RemoteEndPoint?.ToString() ?? "?";
        }

        public int Id { get; }
        public string Remote { get; }

        public void Send(byte[] frame) => _ = WriteAsync(frame, frame.Length);

        public void Close()
        {
            try { mSocket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            mStream.Dispose();
        }

        public async Task RunAsync()
        {
            string reason = "closed by client";
            try
            {
                var id = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(id, Id);
                await WriteAsync(id, 4).ConfigureAwait(false);
                // Listed for broadcasts only now, so that the id always comes first.
                mHost.OnSessionStarted(this);
                reason = await EchoAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                reason = mHost.mStop.IsCancellationRequested ? "server stopping" : e.Message;
            }
            finally
            {
                mStream.Dispose();
                mHost.OnSessionEnded(this, reason);
            }
        }

        private async Task<string> EchoAsync()
        {
            var header = new byte[4];
            var token = mHost.mStop.Token;
            while (true)
            {
                int got = await mStream.ReadAtLeastAsync(header, 4, throwOnEndOfStream: false, token).ConfigureAwait(false);
                if (got < 4) return got == 0 ? "closed by client" : "closed by client inside a frame";
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0 || length > mHost.mMaxFrameLength)
                    return $"bad frame length {length} (0 to {mHost.mMaxFrameLength} allowed)";
                var frame = new byte[4 + length];
                header.CopyTo(frame, 0);
                await mStream.ReadExactlyAsync(frame.AsMemory(4), token).ConfigureAwait(false);
                await WriteAsync(frame, frame.Length).ConfigureAwait(false);
            }
        }

        private async Task WriteAsync(byte[] bytes, int count)
        {
            await mWriteLock.WaitAsync().ConfigureAwait(false);
            try
            {
                await mStream.WriteAsync(bytes.AsMemory(0, count)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The read side notices the broken connection and ends the session.
            }
            finally
            {
                mWriteLock.Release();
            }
        }
    }
}
