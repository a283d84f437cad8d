using System.Runtime.InteropServices;

namespace IdleCpu;

/// <summary>The X display as a user drives it: a key pressed over a window (XTEST), and whether a window is covered.</summary>
internal sealed class Display : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int VisibilityChangeMask = 1 << 16, VisibilityNotify = 15, FullyObscured = 2;

    private readonly nint display = XOpenDisplay(0);

    /// <summary>Moves the pointer over the middle of a window and presses and releases a key (an X keysym name).</summary>
    public void PressOver(nint window, string keysym)
    {
        if (XGetWindowAttributes(display, window, out var a) != 0 &&
            XTranslateCoordinates(display, window, XDefaultRootWindow(display), a.Width / 2, a.Height / 2, out int x, out int y, out _) != 0)
            _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
        // The window takes the pointer's arrival (and, under a window manager that focuses under the pointer, the focus).
        Thread.Sleep(300);
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        _ = XTestFakeKeyEvent(display, code, 1, 0);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        XFlush(display);
    }

    /// <summary>Waits until the X server says the window is fully obscured; false when it did not say so in time.</summary>
    public unsafe bool WaitForCover(nint window, TimeSpan within)
    {
        XSelectInput(display, window, VisibilityChangeMask);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = stackalloc long[24];
        while (clock.Elapsed < within)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                // XVisibilityEvent: type, serial, send_event, display, window, state.
                if ((int)e[0] == VisibilityNotify && (int)e[5] == FullyObscured) return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern void XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern unsafe void XNextEvent(nint display, long* e);
    [DllImport(X11)] private static extern void XSelectInput(nint display, nint window, nint mask);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nint window, out WindowAttributes attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
