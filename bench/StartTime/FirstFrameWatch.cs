using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StartTime;

/// <summary>Finds a process's window on the X display and watches for its first drawn pixel.</summary>
internal sealed unsafe class FirstFrameWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private readonly nint display;
    private readonly nint pidAtom;
    private readonly int x, y;
    /// <summary>
    /// Compared with the pixel's low 24 bits. When null, the comparison is true for every pixel, so
    /// only black is ruled out.
    /// </summary>
    private readonly uint? not;

    /// <summary>Watches a pixel of the window for a colour that is neither black nor the one given.</summary>
    public FirstFrameWatch(int x, int y, uint? not)
    {
        this.x = x;
        this.y = y;
        this.not = not;
        display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("No X display: set DISPLAY.");
        // The last argument 0 creates the atom if it does not exist yet, so the id is usable
        // before any window has set the property.
        pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        // Xlib's default handler ends the program on a protocol error, and a window can vanish
        // between being listed and being read. The handler is process-wide.
        XSetErrorHandler(&Ignore);
    }

    /// <summary>The process's window once <see cref="WaitForFirstFrame"/> found it (an X window id), else 0.</summary>
    public nint Window { get; private set; }

    /// <summary>Seconds on the clock when the process's window first shows a drawn pixel, or null when it did not in time.</summary>
    public double? WaitForFirstFrame(Process process, Stopwatch clock, TimeSpan within)
    {
        Window = 0;
        while (clock.Elapsed < within && !process.HasExited)
        {
            if (Window == 0) Window = Find(XDefaultRootWindow(display), process.Id, 0);
            if (Window != 0 && Drawn(Window)) return clock.Elapsed.TotalSeconds;
            Thread.Sleep(1);
        }
        return null;
    }

    public void Dispose() => XCloseDisplay(display);

    private bool Drawn(nint window)
    {
        // This gives no image while the window is not viewable or the pixel lies outside it, which
        // counts as not drawn yet.
        var image = XGetImage(display, window, x, y, 1, 1, ~0UL, ZPixmap);
        if (image == 0) return false;
        // The mask drops any alpha byte, so opaque black, 0xFF000000, still compares as 0.
        uint pixel = (uint)(XGetPixel(image, 0, 0) & 0xFFFFFF);
        XDestroyImage(image);
        return pixel != 0 && pixel != not;
    }

    private nint Find(nint parent, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nint child = ((nint*)children)[i];
                if (XGetWindowProperty(display, child, pidAtom, 0, 1, 0, 6, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
                {
                    // Xlib hands back 32-bit items as C longs, eight bytes each on 64-bit Linux,
                    // hence the read through nint.
                    bool match = format == 32 && items == 1 && *(nint*)data == pid;
                    XFree(data);
                    if (match) return child;
                }
                // Goes one level below the root's children, because a window manager may wrap the
                // program's window in a frame of its own.
                if (depth < 1 && Find(child, pid, depth + 1) is var found && found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    [UnmanagedCallersOnly]
    private static int Ignore(nint display, nint error) => 0;

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern void XFree(nint data);
    [DllImport(X11)] private static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(nint image, int x, int y);

    // XDestroyImage is a macro over the image's own function table; XDestroyImage is also exported as a function.
    [DllImport(X11)] private static extern void XDestroyImage(nint image);
}
