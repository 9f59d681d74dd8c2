namespace Orrin;

// Event reporting (any thread) and delivery to the handlers (main thread).
public abstract partial class NetworkBase
{
    protected readonly object mNetworkEvtLock = new();
    protected List<NetworkEvt> mNetworkEvtList = new();
    protected List<byte[]> mTempMsgList = new();
    private List<NetworkEvt> mTempEvtList = new();
    private bool mDispatching;

    /// <summary>Transport-specific; this base sends nothing.</summary>
    public virtual void SendMessage(byte[] msgObj) { }

    /// <summary>Transport-specific send loop; this base has none.</summary>
    public virtual void SendThread() { }

    /// <summary>
    /// Sends a copy of <paramref name="bytes"/> (taken from the pool), for callers that hold the
    /// bytes somewhere they keep, such as a script string. On the thread that made the client
    /// (the main thread) the copies come from a stash of its own, so a stream of equal frames
    /// rarely takes the pool's lock.
    /// </summary>
    public virtual void SendMessageCopy(ReadOnlySpan<byte> bytes) =>
        SendMessage(OnOwnerThread ? mSendStash.RentCopy(bytes) : mPool.RentCopy(bytes));

    private readonly int mOwnerThreadId = Environment.CurrentManagedThreadId;

    /// <summary>On the thread that made the client (the main thread, where scripts send).</summary>
    protected bool OnOwnerThread => Environment.CurrentManagedThreadId == mOwnerThreadId;
    private RentStash? mSendStashCache;
    private RentStash mSendStash => mSendStashCache ??= new RentStash(mPool);

    /// <summary>Gives back the arrays the main thread held ready for sending (main thread).</summary>
    protected void ReleaseSendStash() => mSendStashCache?.Dispose();

    /// <summary>
    /// Delivers waiting packets, then waiting events, to the handlers. Main thread only. A call
    /// made from inside a handler returns at once: the outer call is still delivering.
    /// </summary>
    public virtual void UpdateNetwork()
    {
        if (mDispatching) return;
        mDispatching = true;
        try
        {
            UpdatePacket();
            UpdateEvt();
        }
        finally
        {
            mDispatching = false;
        }
    }

    protected void ReportSocketConnected(int result, string msg) => Report(Volatile.Read(ref OnConnect), result, msg);

    protected void ReportSocketClosed(int result, string msg) => Report(Volatile.Read(ref OnClosed), result, msg);

    /// <summary>Events waiting for the next <see cref="UpdateNetwork"/>.</summary>
    internal int PendingEventCount
    {
        get { lock (mNetworkEvtLock) return mNetworkEvtList.Count; }
    }

    /// <summary>Packets waiting for the next <see cref="UpdateNetwork"/>.</summary>
    internal int QueuedPacketCount => (mReceiveMsgQueue as MessageQueue)?.Count ?? 0;

    private void Report(NetworkEventHandler? handler, int result, string msg)
    {
        if (handler is null) return;
        var evt = new NetworkEvt(this, result, msg, handler);
        lock (mNetworkEvtLock) mNetworkEvtList.Add(evt);
    }

    /// <summary>Everything queued into <paramref name="list"/>: by exchanging lists where the queue can.</summary>
    protected static void TakeQueued(IMessageQueue queue, ref List<byte[]> list)
    {
        if (queue is MessageQueue own) own.TakeAll(ref list);
        else queue.MoveTo(list);
    }

    private void UpdatePacket()
    {
        if (mReceiveMsgQueue.Empty()) return;
        TakeQueued(mReceiveMsgQueue, ref mTempMsgList);
        try
        {
            for (int i = 0; i < mTempMsgList.Count; i++)
            {
                var handler = ReceivePkgHandle;
                if (handler is null) continue;
                try
                {
                    handler(mTempMsgList[i]);
                }
                catch (Exception e)
                {
                    Logger.LogError("Got the fucking exception :" + e.Message);
                    ScriptErrors.ReportIfScript(e, "network packet handler");
                    break;
                }
            }
        }
        finally
        {
            mPool.ReturnAll(mTempMsgList);
            mTempMsgList.Clear();
        }
    }

    private void UpdateEvt()
    {
        List<NetworkEvt> taken;
        lock (mNetworkEvtLock)
        {
            if (mNetworkEvtList.Count == 0) return;
            // Swap in the empty scratch list: events reported by the handlers wait for the next call.
            taken = mNetworkEvtList;
            mNetworkEvtList = mTempEvtList;
            mTempEvtList = taken;
        }
        try
        {
            for (int i = 0; i < taken.Count; i++)
            {
                var evt = taken[i];
                try
                {
                    evt.evtHandle(evt.sender, evt.result, evt.msg);
                }
                catch (Exception e)
                {
                    Logger.LogError("Got the fucking exception :" + e.Message);
                    ScriptErrors.ReportIfScript(e, "network event handler");
                    break;
                }
            }
        }
        finally
        {
            taken.Clear();
        }
    }
}
