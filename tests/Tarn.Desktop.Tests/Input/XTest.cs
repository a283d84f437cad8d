using System.Runtime.InteropServices;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Input sent through the X server the way a real mouse and keyboard send it (the XTEST extension), and the windows it
/// goes to, found by title. A press and its release sent back to back reach the window between two of its frames.
/// </summary>
internal sealed unsafe class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint display;

    public XTest()
    {
        display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("The X display named by DISPLAY could not be opened.");
    }

    /// <summary>The window titled so, as its left, top, width and height on the screen; null while there is none.</summary>
    public (int X, int Y, int Width, int Height)? FindWindow(string title)
    {
        nint root = XDefaultRootWindow(display);
        if (Find(root, title) is not { } window) return null;
        Check(XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _), "XGetGeometry");
        Check(XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _), "XTranslateCoordinates");
        return (x, y, (int)width, (int)height);
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        Check(XTestFakeMotionEvent(display, -1, x, y, 0), "XTestFakeMotionEvent");
        XFlush(display);
    }

    /// <summary>Presses and releases a mouse button (1 the left) at once.</summary>
    public void Click(uint button)
    {
        Check(XTestFakeButtonEvent(display, button, 1, 0), "XTestFakeButtonEvent");
        Check(XTestFakeButtonEvent(display, button, 0, 0), "XTestFakeButtonEvent");
        XFlush(display);
    }

    /// <summary>Presses and releases a key, named as X names its keysyms ("F2", "r"), at once.</summary>
    public void Tap(string keysym)
    {
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        if (code == 0) throw new ArgumentException($"The X server has no key for '{keysym}'.", nameof(keysym));
        Check(XTestFakeKeyEvent(display, code, 1, 0), "XTestFakeKeyEvent");
        Check(XTestFakeKeyEvent(display, code, 0, 0), "XTestFakeKeyEvent");
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    private static void Check(int status, string call)
    {
        if (status == 0) throw new InvalidOperationException($"{call} failed.");
    }

    private nint? Find(nint window, string title)
    {
        if (XFetchName(display, window, out nint name) != 0 && name != 0)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (match) return window;
        }
        if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(((nint*)children)[i], title) is { } found) return found;
            return null;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern void XFlush(nint display);
    [DllImport(X11)] private static extern void XFree(nint data);
    [DllImport(X11)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nuint XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
