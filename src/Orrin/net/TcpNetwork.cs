using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orrin;

/// <summary>
/// The game-server client over TCP: an asynchronous connect, a send thread fed through a queue and
/// a semaphore, and frames of a 4-byte big-endian length in front of each incoming payload.
/// Outgoing arrays go out unchanged: the caller composes the whole frame.
/// </summary>
public class TcpNetwork : NetworkBase
{
    protected Thread? mSendThread;
    protected readonly Semaphore mSendSemaphore = new();
    protected readonly IMessageQueue mSendMsgQueue;
    private int mSendWork;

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
        mSendMsgQueue.Add(msgObj);
        mSendSemaphore.ProduceResrouce(1);
    }

    protected override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture), out var host, out var family);
        if (!string.IsNullOrEmpty(host)) mIp = host;
        ArgumentException.ThrowIfNullOrEmpty(mIp, "ip");
        if (mPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException("port", mPort, "A port is 0 to 65535.");
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mClientSocket = socket;
        int attempt = BeginConnectAttempt();
        // Set before starting: the completion may run before Start returns.
        Status = SOCKSTAT.CONNECTING;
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
        }
    }

    /// <summary>The send loop. It runs only on this client's send thread; a call from any other thread returns at once.</summary>
    public override void SendThread()
    {
        if (!ReferenceEquals(Thread.CurrentThread, mSendThread)) return;
        var work = new List<byte[]>(10);
        try
        {
            while (SendWork)
            {
                var socket = mClientSocket;
                if (socket is null || !socket.Connected)
                {
                    PauseWhileIdle(ref mSendWork);
                    continue;
                }
                mSendSemaphore.WaitResource(1);
                if (mSendMsgQueue.Empty()) continue;
                mSendMsgQueue.MoveTo(work);
                try
                {
                    for (int i = 0; i < work.Count && SendWork; i++) SendWhole(socket, work[i]);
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
                    for (int i = 0; i < work.Count; i++) mPool.Return(work[i]);
                    work.Clear();
                }
            }
        }
        finally
        {
            EndConnectionFromWorker();
        }
    }

    private static void SendWhole(Socket socket, byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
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
                EnqueueReceived(mPool.RentCopy(streamBuffer.AsSpan(pos + 4, length)));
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
