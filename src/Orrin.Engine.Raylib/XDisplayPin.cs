using System.Runtime.InteropServices;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Holds one connection to the X display for the life of the process. An X server without
/// <c>-noreset</c> (Xvfb as xvfb-run starts it) resets itself whenever its last client leaves, and
/// a window opened during that reset fails with "X11: Failed to open display". With no other client
/// on the display, every closed window, and every probe that connects and leaves, started such a
/// reset just before the next window opened. While this connection is held the server never sees
/// its last client leave. Process-wide by nature: the connection serves every window of the process.
/// </summary>
internal static unsafe class XDisplayPin
{
    private static readonly object Gate = new();
    private static nint _display;

    /// <summary>True when the process holds a connection to $DISPLAY (opening one if it has none yet).</summary>
    public static bool TryPin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        lock (Gate)
        {
            if (_display != 0) return true;
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return false;
            // The default display, $DISPLAY; a display that does not answer gives none, never a crash.
            _display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            return _display != 0;
        }
    }
}
