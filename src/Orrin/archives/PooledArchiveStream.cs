using System.Buffers;

namespace Orrin;

/// <summary>
/// A read-only view of the plain bytes of a deciphered archive, held in an array rented from the
/// shared pool. The archive opened over it owns it: disposing the stream (when the archive is
/// unloaded, or when it cannot be opened) gives the array back, once.
/// </summary>
public sealed class PooledArchiveStream : MemoryStream
{
    private byte[]? mRented;

    internal PooledArchiveStream(byte[] rented, int length) : base(rented, 0, length, writable: false, publiclyVisible: false)
    {
        mRented = rented;
    }

    /// <summary>True until the array has gone back to the pool.</summary>
    public bool HoldsBuffer => Volatile.Read(ref mRented) is not null;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        var rented = Interlocked.Exchange(ref mRented, null);
        if (rented is { Length: > 0 }) ArrayPool<byte>.Shared.Return(rented);
    }
}
