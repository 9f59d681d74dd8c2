using System.Net.Sockets;

namespace Orrin;

/// <summary>
/// Transport-independent core of the game-server client: connection state, the receive thread,
/// the event list, and delivery of packets and events to the handlers on the main thread.
/// Handlers run only inside <see cref="UpdateNetwork"/>.
/// </summary>
/// <remarks>
/// Shared flags are ints written with Interlocked (a full fence) and read with Volatile.Read.
/// Connect, Close, thread start and stop and the completion of a connect are serialised by
/// mStateLock; each connect attempt has a number so that the completion of an attempt that was
/// closed or replaced meanwhile does nothing. The receive and send threads never take mStateLock,
/// so Close may wait for them while holding it; the connect thread takes it and is never waited for.
/// </remarks>
public abstract partial class NetworkBase : IDisposable
{
    public NetworkEventHandler? OnConnect;
    public NetworkEventHandler? OnClosed;
    public PacketHandler? ReceivePkgHandle;

    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected readonly ByteArrayPool mPool;
    protected readonly object mStateLock = new();
    protected volatile Socket? mClientSocket;
    protected string mIp = "";
    protected int mPort;

    private int mStatus = (int)SOCKSTAT.CLOSED;
    private int mConnectionId;
    private int mConnectAttempt;

    protected NetworkBase(int maxBytesOnceSent, int maxReceiveBuffer) : this(maxBytesOnceSent, maxReceiveBuffer, ByteArrayPool.Shared) { }

    /// <param name="maxReceiveBuffer">Receive buffer size; a frame (4-byte length and payload) must fit in it.</param>
    /// <param name="pool">Where payload arrays and the receive buffer come from and go back to.</param>
    protected NetworkBase(int maxBytesOnceSent, int maxReceiveBuffer, ByteArrayPool pool)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxReceiveBuffer, 4);
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mPool = pool ?? throw new ArgumentNullException(nameof(pool));
        // Bounded, so a server flooding frames is held back by TCP itself: a full queue stops the
        // receive thread reading until the main thread has taken the packets.
        mReceiveMsgQueue = new MessageQueue(10, pool, Settings.Current.NetReceiveMaxPackets, Settings.Current.NetReceiveMaxBytes);
    }

    public SOCKSTAT Status
    {
        get => (SOCKSTAT)Volatile.Read(ref mStatus);
        protected set => Interlocked.Exchange(ref mStatus, (int)value);
    }

    /// <summary>Moves the state from <paramref name="from"/> to <paramref name="to"/> only if it still is <paramref name="from"/>.</summary>
    protected bool TrySetStatus(SOCKSTAT from, SOCKSTAT to) =>
        Interlocked.CompareExchange(ref mStatus, (int)to, (int)from) == (int)from;

    public Socket? ClientSocket => mClientSocket;

    public int ConnectionId => Volatile.Read(ref mConnectionId);

    public int MaxReceiveBuffer => mMaxReceiveBuffer;

    public int MaxBytesOnceSent => mMaxBytesOnceSent;

    public string Host => mIp;

    public int Port => mPort;

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public bool IsConnect() => Status == SOCKSTAT.CONNECTED;

    public bool IsSocketConnected() => mClientSocket?.Connected ?? false;

    /// <summary>Closes any previous connection (without the −5 event) and starts a new attempt.</summary>
    public void Connect()
    {
        lock (mStateLock)
        {
            Close(false);
            Interlocked.Exchange(ref mConnectionId, 0);
            try
            {
                DoConnect();
            }
            catch (Exception e)
            {
                Status = SOCKSTAT.CLOSED;
                DiscardSocket();
                int code = e is ObjectDisposedException ? (int)ESocketError.ERROR_3 : (int)ESocketError.ERROR_4;
                ReportSocketConnected(code, e.Message);
            }
        }
    }

    /// <summary>Closes the connection; with <paramref name="isReport"/> a close event follows. Without a socket it does nothing.</summary>
    public virtual void Close(bool isReport)
    {
        lock (mStateLock)
        {
            if (mClientSocket is null) return;
            Interlocked.Increment(ref mConnectAttempt);
            Status = SOCKSTAT.CLOSED;
            try
            {
                DoClose();
                if (isReport) ReportSocketClosed((int)ESocketError.ERROR_5, "Disconnected!");
            }
            catch (Exception e)
            {
                if (isReport) ReportSocketClosed((int)ESocketError.ERROR_4, e.Message);
            }
        }
    }

    /// <summary>
    /// Closes with a close event, and also stops worker threads that were started without a
    /// connection (StartAllThread is public). Safe to call any number of times.
    /// </summary>
    public virtual void Dispose()
    {
        lock (mStateLock)
        {
            Close(true);
            StopAllThread();
        }
        // The stash is the owner thread's alone; from elsewhere its few arrays are left to the collector.
        if (OnOwnerThread) ReleaseSendStash();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Forgets the three handlers and every event still waiting, so nothing keeps the script
    /// functions alive. For owners that drop a client no one will update again.
    /// </summary>
    public void ClearHandlers()
    {
        Volatile.Write(ref OnConnect, null);
        Volatile.Write(ref OnClosed, null);
        Volatile.Write(ref ReceivePkgHandle, null);
        lock (mNetworkEvtLock) mNetworkEvtList.Clear();
    }

    /// <summary>Creates the socket and starts connecting (state <see cref="SOCKSTAT.CONNECTING"/>).</summary>
    protected abstract void DoConnect();

    /// <summary>Called by the transport, on any thread, once the connection is up.</summary>
    /// <remarks>
    /// The event lock is held throughout: a connection the server ends at once lets the new receive
    /// thread finish before the state is set, and its close event and its move to CLOSED must come
    /// after the connect event and CONNECTED, not before them.
    /// </remarks>
    protected virtual void OnConnected()
    {
        lock (mNetworkEvtLock)
        {
            StartAllThread();
            Status = SOCKSTAT.CONNECTED;
            ReportSocketConnected((int)ESocketError.NORMAL, "Connect successfully");
        }
    }

    /// <summary>A worker loop has ended: CONNECTED becomes CLOSED (after a connect still completing, see <see cref="OnConnected"/>).</summary>
    protected void EndConnectionFromWorker()
    {
        lock (mNetworkEvtLock) TrySetStatus(SOCKSTAT.CONNECTED, SOCKSTAT.CLOSED);
    }

    /// <summary>As above, with the close event; the state changes first, so a handler of the event never sees the connection up.</summary>
    protected void EndConnectionFromWorker(int result, string msg)
    {
        lock (mNetworkEvtLock)
        {
            TrySetStatus(SOCKSTAT.CONNECTED, SOCKSTAT.CLOSED);
            ReportSocketClosed(result, msg);
        }
    }

    /// <remarks>
    /// A connected socket is shut down, and its receive thread given time to leave the read, before
    /// it is closed: closing a socket while a thread is blocked reading it resets the connection on
    /// this platform, and the server would log a reset instead of an orderly end. The shutdown sends
    /// the end of stream and wakes the blocked read, which then reports the socket as disposed. The
    /// wait is bounded so that a platform whose shutdown leaves the read blocked still closes.
    /// </remarks>
    protected virtual void DoClose()
    {
        var socket = mClientSocket;
        if (socket is not null) MarkClosingUnderReceiver(socket);
        if (socket is not null && TryShutdown(socket)) AwaitReceiveThread(ShutdownGraceMilliseconds);
        socket?.Close();
        if (socket is not null && socket.Connected) throw new InvalidOperationException("Should close socket first!");
        mClientSocket = null;
        StopAllThread();
    }

    /// <summary>Clears the receive flag, then ends both directions; false when the socket cannot be shut down (not connected).</summary>
    private bool TryShutdown(Socket socket)
    {
        if (!socket.Connected) return false;
        Interlocked.Exchange(ref mReceiveWork, 0);
        try
        {
            socket.Shutdown(SocketShutdown.Both);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Starts a new connect attempt and answers its number; call under mStateLock.</summary>
    protected int BeginConnectAttempt() => Interlocked.Increment(ref mConnectAttempt);

    /// <summary>True while no Close or newer Connect has superseded the attempt.</summary>
    protected bool IsCurrentAttempt(int attempt) => Volatile.Read(ref mConnectAttempt) == attempt;

    /// <summary>Closes and forgets a socket whose connect never succeeded (no threads run for it).</summary>
    protected void DiscardSocket()
    {
        var socket = mClientSocket;
        mClientSocket = null;
        socket?.Dispose();
    }
}
