namespace Orrin;

// What the main thread sends goes out through a chain of blocks of its own, in order, without a
// lock per frame: small frames are copied one after the other into the last block, and the main
// thread publishes how far it has written; a handed-over large array becomes a link of the chain
// as it is. The send thread sends what is published and moves on once a block has a successor.
// The send thread so reads runs of memory, not one array per frame last written on another core.
// Other threads' frames go through the send queue; no order between threads is promised.
public partial class TcpNetwork
{
    /// <summary>Size of a block small frames are copied into.</summary>
    private const int CopyBlockBytes = 64 * 1024;

    /// <summary>One link of the main thread's chain: a copy block, or a handed-over array.</summary>
    private sealed class ChainLink
    {
        public byte[]? Data;
        /// <summary>Bytes of Data published to the send thread; final once Next is set.</summary>
        public int Published;
        public ChainLink? Next;
        public bool HandedOver;
    }

    // Main thread's end of the chain.
    private ChainLink? mTail;
    // Send thread's end: the link it sends from and how much of it is sent.
    private ChainLink? mHead;
    private int mHeadSent;
    private bool mChainDiscarded;

    /// <summary>Links the send thread is done with, for the main thread to use again; one lock per link, not per frame.</summary>
    private readonly Lock mSpareLock = new();
    private readonly Stack<ChainLink> mSpareBlocks = new();
    private readonly Stack<ChainLink> mSpareLinks = new();

    /// <summary>Copies <paramref name="bytes"/> for sending. From the owner thread a small frame joins the chain's last block.</summary>
    public override void SendMessageCopy(ReadOnlySpan<byte> bytes)
    {
        if (!OnOwnerThread || bytes.Length > CoalesceFrameBytes)
        {
            base.SendMessageCopy(bytes);
            return;
        }
        AppendCopy(bytes);
        SignalSendThread();
    }

    /// <summary>
    /// Puts an array the owner hands over into the chain behind everything it sent before: a small
    /// one is copied into the last block and given back to the pool at once (it is the transport's
    /// now), a large one becomes a link as it is.
    /// </summary>
    private void ChainHandedOver(byte[] msgObj)
    {
        if (msgObj.Length <= CoalesceFrameBytes)
        {
            AppendCopy(msgObj);
            mPool.Return(msgObj);
            return;
        }
        var link = Spare(mSpareLinks) ?? new ChainLink();
        link.Data = msgObj;
        link.HandedOver = true;
        link.Published = msgObj.Length;
        Append(link);
    }

    private void AppendCopy(ReadOnlySpan<byte> bytes)
    {
        var tail = mTail;
        if (tail is null || tail.HandedOver || tail.Published + bytes.Length > CopyBlockBytes)
        {
            tail = Spare(mSpareBlocks) ?? new ChainLink { Data = new byte[CopyBlockBytes] };
            tail.Published = 0;
            Append(tail);
        }
        int used = tail.Published;
        bytes.CopyTo(tail.Data.AsSpan(used));
        // The bytes first, then the count that lets the send thread read them.
        Volatile.Write(ref tail.Published, used + bytes.Length);
    }

    /// <summary>Makes <paramref name="link"/> the chain's end; the link before it is final from now on.</summary>
    private void Append(ChainLink link)
    {
        link.Next = null;
        var tail = mTail;
        mTail = link;
        if (tail is null) Volatile.Write(ref mHead, link);
        else Volatile.Write(ref tail.Next, link);
    }

    private ChainLink? Spare(Stack<ChainLink> spares)
    {
        lock (mSpareLock) return spares.Count > 0 ? spares.Pop() : null;
    }

    /// <summary>
    /// Sends everything the owner has published so far (send thread), gathering up to a few links
    /// into one call; a link is given back only once its bytes are sent. Sending stops between
    /// calls once the send flag is cleared.
    /// </summary>
    private void SendChain(System.Net.Sockets.Socket socket, List<ArraySegment<byte>> segments)
    {
        var head = Volatile.Read(ref mHead);
        try
        {
            while (head is not null && SendWork)
            {
                var next = Volatile.Read(ref head.Next);
                // Read after Next: once a successor is linked, this count is final.
                int published = Volatile.Read(ref head.Published);
                if (published > mHeadSent)
                {
                    segments.Add(new ArraySegment<byte>(head.Data!, mHeadSent, published - mHeadSent));
                    mHeadSent = published;
                }
                if (next is null || segments.Count == MaxSegmentsPerCall)
                {
                    if (!Flush(socket, segments)) return;
                    ReleaseSent(head);
                    if (next is null) return;
                }
                if (segments.Count == 0) Recycle(head);
                else mSentBehind.Add(head);
                head = next;
                mHeadSent = 0;
                Volatile.Write(ref mHead, head);
            }
        }
        finally
        {
            // Links passed over go back even when sending stopped or failed: the connection is
            // ending and what they held is dropped with it.
            foreach (var link in mSentBehind) Recycle(link);
            mSentBehind.Clear();
        }
    }

    /// <summary>Links passed over whose bytes wait in the gathered call; given back once it is sent.</summary>
    private readonly List<ChainLink> mSentBehind = new();

    /// <summary>After a flush: the links passed over go back, and a handed-over array at the head is done with too.</summary>
    private void ReleaseSent(ChainLink head)
    {
        foreach (var link in mSentBehind) Recycle(link);
        mSentBehind.Clear();
        if (head.HandedOver && mHeadSent == head.Published) ReleaseHandedOver(head);
    }

    /// <summary>True when the owner has published bytes the send thread has not sent.</summary>
    private bool ChainHasUnsent()
    {
        var head = Volatile.Read(ref mHead);
        return head is not null && (Volatile.Read(ref head.Next) is not null || Volatile.Read(ref head.Published) > mHeadSent);
    }

    private void ReleaseHandedOver(ChainLink link)
    {
        mPool.Return(link.Data);
        link.Data = null;
    }

    private void Recycle(ChainLink link)
    {
        if (link.HandedOver)
        {
            ReleaseHandedOver(link);
            link.HandedOver = false;
            lock (mSpareLock) mSpareLinks.Push(link);
        }
        else
        {
            lock (mSpareLock) mSpareBlocks.Push(link);
        }
    }

    /// <summary>
    /// What the send thread has not sent is dropped with the queue's first disposal, as queued
    /// arrays are. Call once the send thread has stopped: it moves the send thread's end.
    /// </summary>
    private void DiscardChainOnce()
    {
        if (mChainDiscarded) return;
        mChainDiscarded = true;
        var head = Volatile.Read(ref mHead);
        while (head is not null)
        {
            var next = Volatile.Read(ref head.Next);
            int published = Volatile.Read(ref head.Published);
            if (next is null)
            {
                mHeadSent = published;
                if (head.HandedOver) ReleaseHandedOver(head);
                break;
            }
            Recycle(head);
            head = next;
            mHeadSent = 0;
            Volatile.Write(ref mHead, head);
        }
    }
}
