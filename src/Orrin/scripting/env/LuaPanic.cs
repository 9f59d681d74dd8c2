using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// Lua's last word before it aborts the process on an error outside any protected call: the
/// message goes into a crash record, reported on the next launch.
/// </summary>
internal static unsafe class LuaPanic
{
    [DllImport("lua54")]
    private static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);

    public static void Install(IntPtr L) => lua_atpanic(L, &OnPanic);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnPanic(IntPtr L)
    {
        try
        {
            string message = LuaNative.ToStringUtf8(L, -1) ?? "(no message)";
            Console.Error.WriteLine("Lua panic: " + message);
            CrashRecords.RecordLuaPanic(message);
        }
        catch
        {
            // Nothing may unwind into Lua's C frames; the process ends right after this.
        }
        return 0;
    }
}
