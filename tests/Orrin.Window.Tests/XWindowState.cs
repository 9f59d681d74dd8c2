/*
 * Sets the WM_STATE property on a window from outside, over an X connection of its own, so a test
 * can show the window being minimised or restored. SetIconic opens the display, has Find turn the
 * title into a window id, replaces the property and closes the connection again whatever happens.
 * No state is kept between calls; the window must already exist and carry its title when SetIconic
 * is called.
 */
using System.Runtime.InteropServices;

namespace Orrin.Window.Tests;

/// <summary>
/// Plays the window manager's part where there is none (Xvfb): a manager marks a window it
/// minimised with WM_STATE = Iconic and gives it back with Normal; the window hears of it through
/// that property.
/// </summary>
internal static partial class XWindowState
{
    private const string Lib = "libX11.so.6";
    private const long NormalState = 1, IconicState = 3;

    /// <summary>Marks the top-level window with this title minimised or given back.</summary>
    public static void SetIconic(string title, bool iconic)
    {
        nint display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException("No X display.");
        try
        {
            // Throws when no title matches; the finally below still closes the display.
            nint window = Find(display, title);
            nint wmState = XInternAtom(display, "WM_STATE", false);
            // Xlib takes format-32 items as C longs, eight bytes each on 64-bit Linux, hence
            // long[] despite the 32 passed below. The count of 2 is in items, not bytes.
            long[] data = { iconic ? IconicState : NormalState, 0 };
            XChangeProperty(display, window, wmState, wmState, 32, 0 /* replace */, data, 2);
            // Xlib buffers requests. Syncing sends them and waits until the server has handled
            // them, so the property is in place when SetIconic returns.
            XSync(display, false);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// Searches only the direct children of the root window, which is where top-level windows sit
    /// when no manager puts frames around them. If two share a title, the first in the server's
    /// list wins.
    /// </summary>
    private static unsafe nint Find(nint display, string title)
    {
        nint root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0) throw new InvalidOperationException("Cannot list the X windows.");
        try
        {
            // The span looks straight into memory owned by Xlib, so it must not be used after the
            // XFree in the finally block.
            var list = new ReadOnlySpan<nint>((void*)children, (int)count);
            foreach (var w in list)
            {
                // A window without a name is passed over, not treated as an error.
                if (XFetchName(display, w, out nint name) == 0 || name == 0) continue;
                string? found = Marshal.PtrToStringUTF8(name);
                // The name was copied into a managed string above, so the native one can go before
                // the comparison, on a match or not.
                XFree(name);
                if (found == title) return w;
            }
        }
        finally { if (children != 0) XFree(children); }
        throw new InvalidOperationException($"No X window is titled \"{title}\".");
    }

    [LibraryImport(Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(nint display, nint window, out nint name);
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, long[] data, int count);
    [LibraryImport(Lib)] private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
}
