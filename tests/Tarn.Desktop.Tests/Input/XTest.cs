using System.Runtime.InteropServices;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Input sent through the X server the way a real mouse and keyboard send it (the XTEST extension), the windows it
/// goes to, found by title, and the colour the screen shows. A press and its release sent back to back reach the window between two of its frames.
/// </summary>
internal sealed class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint display;

    /// <summary>On the display named so (":64"), or the one DISPLAY names.</summary>
    public XTest(string? displayName = null)
    {
        display = Xlib.XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"The X display {displayName ?? "named by DISPLAY"} could not be opened.");
    }

    /// <summary>The window titled so, as its left, top, width and height on the screen; null while there is none.</summary>
    public (int X, int Y, int Width, int Height)? FindWindow(string title)
    {
        nuint root = Xlib.XDefaultRootWindow(display);
        if (Find(root, title) is not { } window) return null;
        Check(Xlib.XGetWindowAttributes(display, window, out var attributes), "XGetWindowAttributes");
        Check(Xlib.XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _), "XTranslateCoordinates");
        return (x, y, attributes.width, attributes.height);
    }

    /// <summary>Resizes the window titled so, as a user dragging its corner would.</summary>
    public void Resize(string title, int width, int height)
    {
        var window = Find(Xlib.XDefaultRootWindow(display), title) ?? throw new InvalidOperationException($"No window '{title}'.");
        _ = XResizeWindow(display, window, (uint)width, (uint)height);
        Xlib.XFlush(display);
    }

    /// <summary>Has the X server send the window titled so an exposure of all of it, as when a window over it goes away.</summary>
    public void Expose(string title)
    {
        var window = Find(Xlib.XDefaultRootWindow(display), title) ?? throw new InvalidOperationException($"No window '{title}'.");
        _ = XClearArea(display, window, 0, 0, 0, 0, exposures: 1);
        Xlib.XFlush(display);
    }

    /// <summary>
    /// Ends the screen saver and starts its wait afresh, as a user's hand on the mouse would: an X server left without
    /// input for ten minutes blanks the screen, and a previewer there pauses as on a blanked screen.
    /// </summary>
    public void WakeScreen()
    {
        _ = XResetScreenSaver(display);
        Xlib.XFlush(display);
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        Check(XTestFakeMotionEvent(display, -1, x, y, 0), "XTestFakeMotionEvent");
        Xlib.XFlush(display);
    }

    /// <summary>Presses and releases a mouse button (1 the left) at once.</summary>
    public void Click(uint button)
    {
        Check(XTestFakeButtonEvent(display, button, 1, 0), "XTestFakeButtonEvent");
        Check(XTestFakeButtonEvent(display, button, 0, 0), "XTestFakeButtonEvent");
        Xlib.XFlush(display);
    }

    /// <summary>Presses and releases a key, named as X names its keysyms ("F2", "r"), at once.</summary>
    public void Tap(string keysym)
    {
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        if (code == 0) throw new ArgumentException($"The X server has no key for '{keysym}'.", nameof(keysym));
        Check(XTestFakeKeyEvent(display, code, 1, 0), "XTestFakeKeyEvent");
        Check(XTestFakeKeyEvent(display, code, 0, 0), "XTestFakeKeyEvent");
        Xlib.XFlush(display);
    }

    /// <summary>The colour the screen shows at a point, as 0xRRGGBB (a 24-bit screen's pixel).</summary>
    public uint PixelAt(int x, int y)
    {
        const int allPlanes = -1, zPixmap = 2;
        nint image = XGetImage(display, Xlib.XDefaultRootWindow(display), x, y, 1, 1, unchecked((nuint)allPlanes), zPixmap);
        if (image == 0) throw new InvalidOperationException("XGetImage failed.");
        try
        {
            return (uint)(XGetPixel(image, 0, 0) & 0xFFFFFF);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    public void Dispose() => Xlib.XCloseDisplay(display);

    private static void Check(int status, string call)
    {
        if (status == 0) throw new InvalidOperationException($"{call} failed.");
    }

    private unsafe nuint? Find(nuint window, string title)
    {
        if (Xlib.XFetchName(display, window, out nint name) != 0 && name != 0)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            Xlib.XFree(name);
            if (match) return window;
        }
        if (Xlib.XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(((nuint*)children)[i], title) is { } found) return found;
            return null;
        }
        finally
        {
            if (children != 0) Xlib.XFree(children);
        }
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nuint XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(X11)] private static extern int XResetScreenSaver(nint display);
    [DllImport(X11)] private static extern int XResizeWindow(nint display, nuint window, uint width, uint height);
    [DllImport(X11)] private static extern int XClearArea(nint display, nuint window, int x, int y, uint width, uint height, int exposures);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern nuint XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
