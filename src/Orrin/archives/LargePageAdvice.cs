using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// Asks the kernel to back a large array with 2 MiB pages before it is first written. A fresh
/// process otherwise takes one page fault per 4 KiB on the first write, and on a virtual machine
/// those faults cost more than deciphering the bytes. Only a hint: where the platform or the
/// kernel declines, nothing changes.
/// </summary>
internal static class LargePageAdvice
{
    private const int MADV_HUGEPAGE = 14;
    private const long LargePage = 2L * 1024 * 1024;

    private static bool sUnavailable = !OperatingSystem.IsLinux();

    /// <summary>Advises the whole 2 MiB pages that lie inside the first <paramref name="length"/> bytes of <paramref name="array"/>.</summary>
    public static void Advise(byte[] array, int length)
    {
        if (Volatile.Read(ref sUnavailable) || length < 2 * LargePage) return;
        var pin = GCHandle.Alloc(array, GCHandleType.Pinned);
        try
        {
            long start = pin.AddrOfPinnedObject();
            long first = (start + LargePage - 1) & ~(LargePage - 1);
            long end = (start + length) & ~(LargePage - 1);
            if (end > first) madvise((nint)first, (nuint)(end - first), MADV_HUGEPAGE);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref sUnavailable, true);
        }
        finally
        {
            pin.Free();
        }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int madvise(nint addr, nuint length, int advice);
}
