using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Orrin;

// The receive thread and the worker-thread plumbing shared with transports.
public abstract partial class NetworkBase
{
    internal const string ReceiveThreadName = "OrrinNetRecv";
    internal const string SendThreadName = "OrrinNetSend";
    internal const string ConnectThreadName = "OrrinNetConn";

    /// <summary>How long an idle worker sleeps before it looks at the socket again.</summary>
    private const int IdlePauseMilliseconds = 100;


    protected readonly IMessageQueue mReceiveMsgQueue;
    protected Thread? mReceiveThread;
    private int mReceiveWork;
    private readonly object mWorkerSignal = new();

    /// <summary>What a close is taking from a running receive loop (one of the values below); cleared once that loop has ended.</summary>
    private int mClosingUnderReceiver;
    private const int NotClosing = 0, ClosingSocket = 1, ClosingConnectedSocket = 2;

    /// <summary>Test seam: runs on the receive thread at the top of every pass, before the run flag is tested.</summary>
    internal Action? BeforeReceivePass;

    /// <summary>Worker threads of every client of the current engine that are still running.</summary>
    internal static int LiveWorkerThreads => Volatile.Read(ref NetworkWorkerCounts.Current.Live);

    /// <summary>Worker threads of every client of <paramref name="engine"/> that are still running (also after its shutdown).</summary>
    internal static int LiveWorkerThreadsOf(Engine.Engine engine) =>
        engine.Services.Find<NetworkWorkerCounts>() is { } counts ? Volatile.Read(ref counts.Live) : 0;

    /// <summary>Worker threads of the given name (receive, send or connect) of the current engine that are still running.</summary>
    internal static int LiveThreads(string name) => NetworkWorkerCounts.Current.ByName.TryGetValue(name, out var n) ? Volatile.Read(ref n.Value) : 0;

    protected internal bool ReceiveWork => Volatile.Read(ref mReceiveWork) != 0;

    // Both run under mStateLock: scripts may call them while a connect completes on its own thread.
    public virtual void StartAllThread()
    {
        lock (mStateLock)
        {
            Interlocked.Exchange(ref mReceiveWork, 1);
            if (mReceiveThread is null)
            {
                mReceiveThread = NewWorker(ReceiveThreadMain, ReceiveThreadName);
                mReceiveThread.Start();
            }
            WakeWorkers();
        }
    }

    public virtual void StopAllThread()
    {
        lock (mStateLock)
        {
            (mReceiveMsgQueue as IDisposable)?.Dispose();
            Interlocked.Exchange(ref mReceiveWork, 0);
            WakeWorkers();
            var thread = mReceiveThread;
            if (thread is not null)
            {
                JoinUnlessCurrent(thread);
                mReceiveThread = null;
            }
            Interlocked.Exchange(ref mClosingUnderReceiver, NotClosing);
        }
    }

    /// <summary>
    /// Call under mStateLock before a close clears the run flag: the receive loop then reports its
    /// end even when the flag stops it before it reaches a read the closing socket would wake (a
    /// thread that had not yet run, or was between reads). Without this, whether scripts saw that
    /// event before "Disconnected!" would depend on how busy the machine was.
    /// </summary>
    private void MarkClosingUnderReceiver(Socket socket)
    {
        if (mReceiveThread is not null) Interlocked.Exchange(ref mClosingUnderReceiver, socket.Connected ? ClosingConnectedSocket : ClosingSocket);
    }

    /// <summary>
    /// A loop its run flag stopped reports its end when the close took a connected socket, or a
    /// socket the loop was already reading; not when it only ever waited for a connection.
    /// </summary>
    private bool StoppedByClose(bool hasRead) => Volatile.Read(ref mClosingUnderReceiver) switch
    {
        ClosingConnectedSocket => true,
        ClosingSocket => hasRead,
        _ => false,
    };

    /// <summary>The end a receive loop reports when a local close took its socket.</summary>
    private static ObjectDisposedException ClosedLocally() => new(typeof(Socket).FullName);

    /// <summary>
    /// Queues a received packet for the main thread, waiting while the queue is full (the socket is
    /// not read meanwhile, so the server's sending is slowed by TCP). On the receive thread the
    /// packets of one read are gathered and handed over together once the read has been cut.
    /// </summary>
    protected void EnqueueReceived(byte[] packet)
    {
        if (OnReceiveThread)
        {
            mReceivedBatch.Add(packet);
            return;
        }
        if (mReceiveMsgQueue is MessageQueue bounded) bounded.AddWhenRoom(packet, mKeepReceiving);
        else mReceiveMsgQueue.Add(packet);
    }

    /// <summary>A pooled copy of a received payload; on the receive thread through its own stash, so equal-sized packets rarely take the pool's lock.</summary>
    protected byte[] RentReceived(ReadOnlySpan<byte> payload) =>
        OnReceiveThread && mReceiveStash is { } stash ? stash.RentCopy(payload) : mPool.RentCopy(payload);

    /// <summary>
    /// Set by the receive loop while DoReceive cuts a read: the two calls above are for DoReceive,
    /// which runs on that thread only. A plain flag, since looking up the current thread for each
    /// packet costs more than the packet.
    /// </summary>
    private bool mCuttingRead;

    private bool OnReceiveThread => mCuttingRead;

    /// <summary>The packets cut from the current read, waiting to go into the queue together (receive thread only).</summary>
    private readonly List<byte[]> mReceivedBatch = new();

    /// <summary>The receive thread's arrays held ready; made when the loop starts, returned when it ends.</summary>
    private RentStash? mReceiveStash;

    /// <summary>Made once, so waiting for room allocates nothing per packet.</summary>
    private Func<bool>? mKeepReceivingCache;
    private Func<bool> mKeepReceiving => mKeepReceivingCache ??= () => ReceiveWork;

    private void FlushReceived()
    {
        if (mReceivedBatch.Count == 0) return;
        try
        {
            if (mReceiveMsgQueue is MessageQueue bounded) bounded.AddAllWhenRoom(mReceivedBatch, mKeepReceiving);
            else foreach (var packet in mReceivedBatch) mReceiveMsgQueue.Add(packet);
        }
        finally
        {
            mReceivedBatch.Clear();
        }
    }

    /// <summary>Cuts every complete packet out of the buffer into the receive queue and keeps the remainder at its start.</summary>
    protected abstract void DoReceive(byte[] buffer, ref int bufferCurLen);

    /// <summary>A background thread that counts itself among the live workers while it runs.</summary>
    protected static Thread NewWorker(Action body, string name)
    {
        var counts = NetworkWorkerCounts.Current;
        var live = counts.ByName.GetOrAdd(name, static _ => new StrongBox<int>());
        return new Thread(() =>
        {
            Interlocked.Increment(ref counts.Live);
            Interlocked.Increment(ref live.Value);
            try { body(); }
            finally
            {
                Interlocked.Decrement(ref live.Value);
                Interlocked.Decrement(ref counts.Live);
            }
        })
        { IsBackground = true, Name = name };
    }

    /// <summary>How long a close waits for the receive thread to leave a read its shutdown woke.</summary>
    private const int ShutdownGraceMilliseconds = 2000;

    private void AwaitReceiveThread(int milliseconds)
    {
        var thread = mReceiveThread;
        if (thread is not null && !ReferenceEquals(thread, Thread.CurrentThread)) thread.Join(milliseconds);
    }

    protected static void JoinUnlessCurrent(Thread thread)
    {
        if (!ReferenceEquals(thread, Thread.CurrentThread)) thread.Join();
    }

    /// <summary>
    /// Sleeps a worker that has no usable socket until it is woken or a short pause has passed,
    /// instead of polling at once. The flag is tested under the signal's lock, so a stop that
    /// clears it and wakes the workers cannot slip in between.
    /// </summary>
    protected void PauseWhileIdle(ref int workFlag)
    {
        lock (mWorkerSignal)
        {
            if (Volatile.Read(ref workFlag) != 0) Monitor.Wait(mWorkerSignal, IdlePauseMilliseconds);
        }
    }

    protected void WakeWorkers()
    {
        lock (mWorkerSignal) Monitor.PulseAll(mWorkerSignal);
    }

    private void ReceiveThreadMain()
    {
        byte[] buffer = mPool.Rent(mMaxReceiveBuffer);
        mReceiveStash = new RentStash(mPool);
        int buffered = 0;
        bool cutByBuffer = false;
        bool hasRead = false;
        try
        {
            while (true)
            {
                BeforeReceivePass?.Invoke();
                if (!ReceiveWork)
                {
                    if (StoppedByClose(hasRead)) throw ClosedLocally();
                    break;
                }
                var socket = mClientSocket;
                // A thread a script started before connecting must not read a socket whose connect
                // has not completed: the read fails at once and would end the loop for good.
                if (socket is null || (Status == SOCKSTAT.CONNECTING && !socket.Connected))
                {
                    PauseWhileIdle(ref mReceiveWork);
                    continue;
                }
                hasRead = true;
                int space = buffer.Length - buffered;
                int n = socket.Receive(buffer, buffered, space, SocketFlags.None);
                // Whatever is read once a local close has begun (the shutdown still lets queued bytes
                // through, then the end of stream) is dropped, and the loop ends as on a disposed socket.
                if (!ReceiveWork) throw ClosedLocally();
                if (n == 0) throw new ObjectDisposedException("DisposeEX", "receive from server 0 bytes,closed it");
                if (n < 0) throw new IOException("Unknow exception, readLen < 0" + n);
                if (n == 4 && buffered == 0 && !cutByBuffer)
                {
                    // A bare four-byte read is the server's connection id, unless it continues a frame
                    // or the rest of a read the buffer was too full to take whole.
                    Interlocked.Exchange(ref mConnectionId, BitTool.ConverterBigEndian(BitConverter.ToInt32(buffer, 0)));
                    continue;
                }
                cutByBuffer = n == space && socket.Available > 0;
                buffered += n;
                mCuttingRead = true;
                try { DoReceive(buffer, ref buffered); }
                finally
                {
                    mCuttingRead = false;
                    FlushReceived();
                }
                if (buffered == buffer.Length) throw new IOException("Receive from sever no enough buff size:" + buffered);
            }
        }
        catch (ObjectDisposedException e)
        {
            EndConnectionFromWorker((int)ESocketError.ERROR_3, e.Message);
        }
        catch (Exception e)
        {
            EndConnectionFromWorker((int)ESocketError.ERROR_4, e.Message);
        }
        finally
        {
            mPool.Return(buffer);
            mReceiveStash.Dispose();
            mReceiveStash = null;
            EndConnectionFromWorker();
        }
    }
}
