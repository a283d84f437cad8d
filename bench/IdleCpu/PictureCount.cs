using System.Runtime.InteropServices;

namespace IdleCpu;

/// <summary>
/// Counts the pictures a window shows, from the X server's DAMAGE extension: each time its contents are drawn (a swap
/// puts the new picture into the window) after the last count. Its own connection, read on a thread of its own.
/// </summary>
internal sealed unsafe class PictureCount : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xdamage = "libXdamage.so.1";
    private const int ReportNonEmpty = 3;

    private readonly nint display = XOpenDisplay(0);
    private readonly Thread reader;
    private volatile bool stopping;
    private int count;

    /// <summary>Starts counting the window's pictures.</summary>
    public PictureCount(nint window)
    {
        if (XDamageQueryExtension(display, out int eventBase, out _) == 0) throw new InvalidOperationException("The X server has no DAMAGE extension.");
        // Non-empty: one event when the window's damage goes from none to some; taking it away makes the next drawing another.
        nint damage = XDamageCreate(display, window, ReportNonEmpty);
        // A new damage object starts with the whole window damaged: that is no picture drawn.
        XDamageSubtract(display, damage, 0, 0);
        XSync(display, 1);
        reader = new Thread(() => Read(damage, eventBase)) { IsBackground = true };
        reader.Start();
    }

    /// <summary>The pictures counted so far.</summary>
    public int Count => Volatile.Read(ref count);

    public void Dispose()
    {
        stopping = true;
        reader.Join();
        XCloseDisplay(display);
    }

    private void Read(nint damage, int eventBase)
    {
        var e = stackalloc long[24];
        int fd = XConnectionNumber(display);
        while (!stopping)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                if ((int)e[0] != eventBase) continue;
                Interlocked.Increment(ref count);
                XDamageSubtract(display, damage, 0, 0);
                XFlush(display);
            }
            var poll = new PollFd { Fd = fd, Events = 1 };
            _ = Poll(&poll, 1, 50);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XConnectionNumber(nint display);
    [DllImport(X11)] private static extern void XFlush(nint display);
    [DllImport(X11)] private static extern void XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern void XNextEvent(nint display, long* e);
    [DllImport(Xdamage)] private static extern int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);
    [DllImport(Xdamage)] private static extern nint XDamageCreate(nint display, nint drawable, int level);
    [DllImport(Xdamage)] private static extern void XDamageSubtract(nint display, nint damage, nint repair, nint parts);
    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);
}
