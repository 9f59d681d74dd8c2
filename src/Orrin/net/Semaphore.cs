namespace Orrin;

/// <summary>
/// A counting semaphore. The count is tested and the wait entered under one lock, so a
/// <see cref="ProduceResrouce"/> between the two cannot be lost.
/// </summary>
public sealed class Semaphore
{
    private readonly object mLock = new();
    private int mResource;

    internal int Count { get { lock (mLock) return mResource; } }

    /// <summary>Blocks until the count is at least <paramref name="count"/>, then takes it.</summary>
    public void WaitResource(int count = 1)
    {
        lock (mLock)
        {
            while (mResource < count) Monitor.Wait(mLock);
            mResource -= count;
        }
    }

    /// <summary>Blocks until the count is at least 1, then takes all of it; answers how much was taken.</summary>
    public int WaitAllResources()
    {
        lock (mLock)
        {
            while (mResource < 1) Monitor.Wait(mLock);
            int taken = mResource;
            mResource = 0;
            return taken;
        }
    }

    public void ProduceResrouce(int count = 1)
    {
        lock (mLock)
        {
            mResource += count;
            // Every waiter re-tests its own count, so waking all cannot wake the wrong one only.
            Monitor.PulseAll(mLock);
        }
    }
}
