using System.Runtime.InteropServices;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Keeps the system's OpenGL libraries loaded for the life of the process. The window library
/// loads libGL when a window opens and unloads it when the window closes; the next window may then
/// get the driver at another address while raylib still holds function pointers into the old one,
/// and creating that window crashes natively (seen under Xvfb with Mesa, about one window test run
/// in three). Holding our own reference keeps every window of the process on the same driver.
/// Process-wide by nature: the loaded libraries are the process's.
/// </summary>
internal static class GlDriverPin
{
    private static readonly string[] Libraries = { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0" };
    private static bool _pinned;

    public static void Pin()
    {
        if (_pinned || !OperatingSystem.IsLinux()) return;
        _pinned = true;
        foreach (var name in Libraries) NativeLibrary.TryLoad(name, out _); // missing ones are simply not pinned
    }
}
