using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orrin;

/// <summary>
/// The game-server client over TCP: an asynchronous connect, a send thread fed through a queue and
/// a semaphore (and, for the main thread's frames, a chain of blocks: TcpNetwork.SendCopies.cs),
/// and frames of a 4-byte big-endian length in front of each incoming payload. Outgoing bytes go
/// out unchanged, whole and in order: the caller composes the whole frame.
/// </summary>
public partial class TcpNetwork : NetworkBase
{
    protected Thread? mSendThread;
    protected readonly Semaphore mSendSemaphore = new();
    protected readonly IMessageQueue mSendMsgQueue;
    private int mSendWork;

    /// <summary>Test seam: runs on the connect thread just before the blocking connect call.</summary>
    internal Action? BeforeConnectCall;

    public TcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer) : this(maxBytesOnceSent, maxReceiveBuffer, ByteArrayPool.Shared) { }

    public TcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer, ByteArrayPool pool) : base(maxBytesOnceSent, maxReceiveBuffer, pool)
    {
        mSendMsgQueue = new MessageQueue(10, pool);
    }

    protected bool SendWork => Volatile.Read(ref mSendWork) != 0;

    public override void Dispose()
    {
        (mSendMsgQueue as IDisposable)?.Dispose();
        base.Dispose();
    }

    /// <summary>Queues <paramref name="msgObj"/> for the send thread; the array now belongs to the transport.</summary>
    public override void SendMessage(byte[] msgObj)
    {
        ArgumentNullException.ThrowIfNull(msgObj);
        if (OnOwnerThread) ChainHandedOver(msgObj);
        else mSendMsgQueue.Add(msgObj);
        SignalSendThread();
    }

    private void SignalSendThread()
    {
        // One count per batch: frames queued while the send thread has not yet taken the queue
        // ride on the count already given, so a stream of small frames does not signal each one.
        if (Volatile.Read(ref mSendSignalled) == 0 && Interlocked.Exchange(ref mSendSignalled, 1) == 0) mSendSemaphore.ProduceResrouce(1);
    }

    /// <summary>Set once a count has been given for what is queued; the send thread clears it before it takes the queue.</summary>
    private int mSendSignalled;

    protected override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture), out var host, out var family);
        if (!string.IsNullOrEmpty(host)) mIp = host;
        ArgumentException.ThrowIfNullOrEmpty(mIp, "ip");
        if (mPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException("port", mPort, "A port is 0 to 65535.");
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        int attempt = BeginConnectAttempt();
        // Set before starting: the completion may run before Start returns. Set before the socket
        // is published too, so a running receive thread knows to leave it alone until it connects.
        Status = SOCKSTAT.CONNECTING;
        mClientSocket = socket;
        string ip = mIp;
        int port = mPort;
        NewWorker(() => ConnectAndComplete(socket, ip, port, attempt), ConnectThreadName).Start();
    }

    /// <summary>
    /// The connect runs as a blocking call on a thread of its own: a socket that ever ran an
    /// asynchronous operation is switched to emulated blocking calls on this platform, which
    /// allocate and cost throughput on every later send and receive. Closing the socket ends the
    /// call. A failure becomes a connect event −4 with the platform's text and the state returns
    /// to CLOSED; an attempt that a Close or a newer Connect superseded is ignored.
    /// </summary>
    private void ConnectAndComplete(Socket socket, string ip, int port, int attempt)
    {
        Exception? failure = null;
        try
        {
            BeforeConnectCall?.Invoke();
            socket.Connect(ip, port);
        }
        catch (Exception e)
        {
            failure = e;
        }
        lock (mStateLock)
        {
            if (!IsCurrentAttempt(attempt)) return;
            if (failure is null)
            {
                try
                {
                    OnConnected();
                    return;
                }
                catch (Exception e)
                {
                    failure = e;
                }
                Close(false);
            }
            Status = SOCKSTAT.CLOSED;
            DiscardSocket();
            ReportSocketConnected((int)ESocketError.ERROR_4, failure.Message);
        }
    }

    public override void StartAllThread()
    {
        lock (mStateLock)
        {
            base.StartAllThread();
            if (mSendThread is null)
            {
                mSendThread = NewWorker(SendThread, SendThreadName);
                Interlocked.Exchange(ref mSendWork, 1);
                mSendThread.Start();
            }
        }
    }

    public override void StopAllThread()
    {
        lock (mStateLock)
        {
            base.StopAllThread();
            (mSendMsgQueue as IDisposable)?.Dispose();
            var thread = mSendThread;
            if (thread is not null)
            {
                Interlocked.Exchange(ref mSendWork, 0);
                WakeWorkers();
                mSendSemaphore.ProduceResrouce(1);
                JoinUnlessCurrent(thread);
                mSendThread = null;
            }
            // After the join: the chain's send end belongs to the send thread while it runs.
            if (thread is null || !ReferenceEquals(thread, Thread.CurrentThread)) DiscardChainOnce();
        }
    }

    /// <summary>The send loop. It runs only on this client's send thread; a call from any other thread returns at once.</summary>
    public override void SendThread()
    {
        if (!ReferenceEquals(Thread.CurrentThread, mSendThread)) return;
        var work = new List<byte[]>(10);
        var segments = new List<ArraySegment<byte>>(MaxSegmentsPerCall);
        mSendBuffer ??= new byte[SendBufferBytes];
        try
        {
            while (SendWork)
            {
                var socket = mClientSocket;
                // The socket's own flag turns false on a local shutdown too; while the connection is
                // still ours, queued frames must go out (and a failing send end it), not wait for ever.
                if (socket is null || (!socket.Connected && Status != SOCKSTAT.CONNECTED))
                {
                    PauseWhileIdle(ref mSendWork);
                    continue;
                }
                // Every count given so far is for frames this pass takes: waking once per count
                // would only find the queue already drained.
                mSendSemaphore.WaitAllResources();
                Interlocked.Exchange(ref mSendSignalled, 0);
                if (!mSendMsgQueue.Empty()) TakeQueued(mSendMsgQueue, ref work);
                if (work.Count == 0 && !ChainHasUnsent()) continue;
                try
                {
                    if (work.Count > 0) SendBatch(socket, work, mSendBuffer, segments);
                    SendChain(socket, segments);
                }
                catch (ObjectDisposedException e)
                {
                    EndConnectionFromWorker((int)ESocketError.ERROR_1, e.Message);
                    break;
                }
                catch (Exception e)
                {
                    EndConnectionFromWorker((int)ESocketError.ERROR_2, e.Message);
                    break;
                }
                finally
                {
                    mPool.ReturnAll(work);
                    work.Clear();
                    segments.Clear();
                }
            }
        }
        finally
        {
            EndConnectionFromWorker();
        }
    }

    /// <summary>Frames up to this size are copied together into the send buffer; larger ones go out from their own arrays.</summary>
    private const int CoalesceFrameBytes = 4 * 1024;

    private const int SendBufferBytes = 64 * 1024;

    /// <summary>Segments per gathering call: up to this many the platform builds its vector without allocating.</summary>
    private const int MaxSegmentsPerCall = 8;

    /// <summary>The send thread's buffer for small frames sent together; made once per client.</summary>
    private byte[]? mSendBuffer;

    /// <summary>
    /// Writes every frame taken from the queue, in order and whole, in as few calls as it can:
    /// small frames are copied one after the other into the send buffer and large ones are sent
    /// from their own arrays, gathered into one call. A lone frame goes out at once, as it is.
    /// Sending stops between calls once the send flag is cleared.
    /// </summary>
    private void SendBatch(Socket socket, List<byte[]> work, byte[] buffer, List<ArraySegment<byte>> segments)
    {
        if (work.Count == 1)
        {
            if (SendWork) SendWhole(socket, work[0], 0);
            return;
        }
        int used = 0, runStart = 0;
        foreach (var frame in work)
        {
            if (frame.Length <= CoalesceFrameBytes)
            {
                if (used + frame.Length > buffer.Length)
                {
                    EndRun(buffer, segments, ref runStart, used);
                    if (!Flush(socket, segments)) return;
                    used = runStart = 0;
                }
                frame.CopyTo(buffer, used);
                used += frame.Length;
                continue;
            }
            EndRun(buffer, segments, ref runStart, used);
            if (segments.Count == MaxSegmentsPerCall)
            {
                if (!Flush(socket, segments)) return;
                used = runStart = 0;
            }
            segments.Add(new ArraySegment<byte>(frame));
            if (segments.Count == MaxSegmentsPerCall)
            {
                if (!Flush(socket, segments)) return;
                used = runStart = 0;
            }
        }
        EndRun(buffer, segments, ref runStart, used);
        Flush(socket, segments);
    }

    /// <summary>Closes the run of copied frames as one segment.</summary>
    private static void EndRun(byte[] buffer, List<ArraySegment<byte>> segments, ref int runStart, int used)
    {
        if (used == runStart) return;
        segments.Add(new ArraySegment<byte>(buffer, runStart, used - runStart));
        runStart = used;
    }

    /// <summary>Sends the gathered segments whole; false when the send flag was cleared first.</summary>
    private bool Flush(Socket socket, List<ArraySegment<byte>> segments)
    {
        if (segments.Count == 0) return true;
        if (!SendWork) return false;
        if (segments.Count == 1)
        {
            var only = segments[0];
            SendWhole(socket, only.Array!, only.Offset, only.Count);
        }
        else
        {
            int sent = socket.Send(segments, SocketFlags.None);
            // A blocking send writes everything; should a platform stop short, the rest follows in order.
            foreach (var segment in segments)
            {
                if (sent >= segment.Count)
                {
                    sent -= segment.Count;
                    continue;
                }
                SendWhole(socket, segment.Array!, segment.Offset + sent, segment.Count - sent);
                sent = 0;
            }
        }
        segments.Clear();
        return true;
    }

    private static void SendWhole(Socket socket, byte[] bytes, int offset) => SendWhole(socket, bytes, offset, bytes.Length - offset);

    private static void SendWhole(Socket socket, byte[] bytes, int offset, int count)
    {
        int end = offset + count;
        while (offset < end) offset += socket.Send(bytes, offset, end - offset, SocketFlags.None);
    }

    protected override void DoReceive(byte[] streamBuffer, ref int bufferCurLen)
    {
        if (bufferCurLen < 4) return;
        int pos = 0;
        Exception? badFrame = null;
        try
        {
            while (true)
            {
                int length = BitTool.ConverterBigEndian(BitConverter.ToInt32(streamBuffer, pos));
                if (length < 0 || length > mMaxReceiveBuffer - 4)
                {
                    badFrame = BadFrame(length);
                    break;
                }
                if (bufferCurLen - pos < length + 4) break;
                EnqueueReceived(RentReceived(streamBuffer.AsSpan(pos + 4, length)));
                pos += 4 + length;
                if (bufferCurLen - pos < 4) break;
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace ?? "");
        }
        // Frames already queued are consumed even when a later one failed, so none is delivered twice.
        if (pos > 0)
        {
            bufferCurLen -= pos;
            Buffer.BlockCopy(streamBuffer, pos, streamBuffer, 0, bufferCurLen);
        }
        if (badFrame is not null) throw badFrame;
    }

    /// <summary>
    /// A frame that can never fit ends the connection now rather than once the buffer has filled;
    /// the text is the one a filled buffer gives. A negative length is also recorded as an error.
    /// </summary>
    private Exception BadFrame(int length)
    {
        if (length >= 0) return new ProtocolViolationException("Receive from sever no enough buff size:" + mMaxReceiveBuffer);
        var e = new ProtocolViolationException("Receive package with negative length:" + length);
        Logger.LogError("Tcp receive package err : {0}\n {1}", e.Message, Environment.StackTrace);
        return e;
    }
}
