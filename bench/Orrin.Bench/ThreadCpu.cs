using System.Runtime.InteropServices;

namespace Orrin.Bench;

/// <summary>CPU time of the calling thread (Linux clock_gettime): what a loaded machine's other work does not inflate.</summary>
internal static unsafe class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, long* timespec);

    public static double Seconds()
    {
        long* ts = stackalloc long[2];
        if (ClockGetTime(ClockThreadCpuTimeId, ts) != 0) throw new InvalidOperationException("clock_gettime failed");
        return ts[0] + ts[1] * 1e-9;
    }
}
