namespace Orrin;

// Small frames the main thread sends as copies go one after the other into an open block the send
// thread takes whole, instead of each into a pooled array of its own: the send thread then reads
// one run of memory, not one array per frame that was last written on another core.
public partial class TcpNetwork
{
    /// <summary>Size of the open block and of the spare one the send thread hands back.</summary>
    private const int CopyBlockBytes = 64 * 1024;

    /// <summary>
    /// Guards the open block, and keeps the owner's queued arrays and its copies in one order: the
    /// owner seals the block into the queue before it queues an array, and the send thread takes
    /// the queue and the block together.
    /// </summary>
    private readonly Lock mCopyLock = new();
    private byte[]? mOpenBlock;
    private int mOpenUsed;
    private byte[]? mSpareBlock;
    private bool mCopiesDiscarded;

    /// <summary>Copies <paramref name="bytes"/> for sending. From the owner thread a small frame joins the open block.</summary>
    public override void SendMessageCopy(ReadOnlySpan<byte> bytes)
    {
        if (!OnOwnerThread || bytes.Length > CoalesceFrameBytes)
        {
            base.SendMessageCopy(bytes);
            return;
        }
        CopyIntoOpenBlock(bytes);
        SignalSendThread();
    }

    private void CopyIntoOpenBlock(ReadOnlySpan<byte> bytes)
    {
        lock (mCopyLock)
        {
            mOpenBlock ??= new byte[CopyBlockBytes];
            if (mOpenUsed + bytes.Length > mOpenBlock.Length) SealOpenBlock();
            bytes.CopyTo(mOpenBlock.AsSpan(mOpenUsed));
            mOpenUsed += bytes.Length;
        }
    }

    /// <summary>
    /// Queues an array the owner hands over behind every copy it made before: a small one is
    /// copied into the open block and given back to the pool at once (it is the transport's now),
    /// a large one is queued as it is.
    /// </summary>
    private void QueueAfterCopies(byte[] msgObj)
    {
        if (msgObj.Length <= CoalesceFrameBytes)
        {
            CopyIntoOpenBlock(msgObj);
            mPool.Return(msgObj);
            return;
        }
        lock (mCopyLock)
        {
            SealOpenBlock();
            mSendMsgQueue.Add(msgObj);
        }
    }

    /// <summary>Moves the open block's bytes into the queue as an array of their own; call holding mCopyLock.</summary>
    private void SealOpenBlock()
    {
        if (mOpenUsed == 0) return;
        mSendMsgQueue.Add(mPool.RentCopy(mOpenBlock.AsSpan(0, mOpenUsed)));
        mOpenUsed = 0;
    }

    /// <summary>
    /// Takes everything queued into <paramref name="work"/> and the open block's bytes (in that
    /// order: the queue holds only what came before them); answers how many bytes of
    /// <paramref name="block"/> to send after the work list.
    /// </summary>
    private int TakeQueuedAndCopies(ref List<byte[]> work, out byte[]? block)
    {
        lock (mCopyLock)
        {
            if (!mSendMsgQueue.Empty()) TakeQueued(mSendMsgQueue, ref work);
            block = null;
            if (mOpenUsed == 0) return 0;
            int used = mOpenUsed;
            block = mOpenBlock;
            mOpenBlock = mSpareBlock ?? new byte[CopyBlockBytes];
            mSpareBlock = null;
            mOpenUsed = 0;
            return used;
        }
    }

    private void GiveBackBlock(byte[] block)
    {
        lock (mCopyLock) mSpareBlock = block;
    }

    /// <summary>Copies not yet taken are dropped with the queue's first disposal, as queued arrays are.</summary>
    private void DiscardCopiesOnce()
    {
        lock (mCopyLock)
        {
            if (mCopiesDiscarded) return;
            mCopiesDiscarded = true;
            mOpenUsed = 0;
        }
    }
}
