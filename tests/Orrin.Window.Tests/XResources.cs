using System.Runtime.InteropServices;
using System.Text;

namespace Orrin.Window.Tests;

/// <summary>
/// Sets the X server's resource string (what xrdb would) for the length of a test: a display
/// density ("Xft.dpi") is how X11 tells a window its content scale. Disposing removes it again.
/// </summary>
internal sealed partial class XResources : IDisposable
{
    private const string Lib = "libX11.so.6";
    private readonly nint _display;
    private readonly nint _root, _property;

    private XResources(string resources)
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException("No X display to set resources on.");
        _root = XDefaultRootWindow(_display);
        _property = XInternAtom(_display, "RESOURCE_MANAGER", false);
        nint stringType = XInternAtom(_display, "STRING", false);
        var bytes = Encoding.ASCII.GetBytes(resources);
        XChangeProperty(_display, _root, _property, stringType, 8, 0 /* replace */, bytes, bytes.Length);
        XSync(_display, false);
    }

    /// <summary>Tells windows opened from now on that the display runs at <paramref name="dpi"/> (96 is a scale of 1).</summary>
    public static XResources Dpi(int dpi) => new($"Xft.dpi:\t{dpi}\n");

    public void Dispose()
    {
        XDeleteProperty(_display, _root, _property);
        XSync(_display, false);
        XCloseDisplay(_display);
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int count);
    [LibraryImport(Lib)] private static partial int XDeleteProperty(nint display, nint window, nint property);
    [LibraryImport(Lib)] private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
}
