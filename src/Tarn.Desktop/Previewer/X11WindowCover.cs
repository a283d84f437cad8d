using static Tarn.Desktop.Xlib;

namespace Tarn.Desktop;

/// <summary>
/// Whether the previewer's window can be seen, on an X connection of its own: a window over the whole of it (a
/// fullscreen one, or any where no compositor runs), the window not mapped, the screen blanked; the desktop host's
/// rules (<see cref="X11CoverWatch"/>), for a window among others. Its connection is one more source that ends the
/// window's sleep, so the window wakes when it is uncovered.
/// </summary>
internal sealed class X11WindowCover : IEventSource, IDisposable
{
    private readonly nint display;
    private readonly X11CoverWatch watch;
    private Xlib.XEvent xevent;

    private X11WindowCover(nint display, nuint window)
    {
        this.display = display;
        watch = new X11CoverWatch(display, new X11Atoms(display), ownPlace: true, maximisedCovers: false) { Window = window };
        XSelectInput(display, XDefaultRootWindow(display), PropertyChangeMask);
        XSelectInput(display, window, VisibilityChangeMask | StructureNotifyMask);
        XFlush(display);
    }

    /// <summary>Follows the window of this process (open it first); null where there is no X display or the window is not found.</summary>
    public static X11WindowCover? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return null;
            nuint window = X11Events.FindOwnWindow(display);
            if (window != 0) return new X11WindowCover(display, window);
            XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Why the window cannot be seen, or null when it can; takes the events that came since the last call, never waits.</summary>
    public unsafe string? Poll()
    {
        while (XPending(display) > 0)
        {
            fixed (Xlib.XEvent* e = &xevent)
            {
                XNextEvent(display, e);
                watch.Take(in *e);
            }
        }
        return watch.Hidden();
    }

    public bool EventsWaiting(out int descriptor)
    {
        XFlush(display);
        descriptor = XConnectionNumber(display);
        return XPending(display) > 0;
    }

    public void Dispose()
    {
        watch.Forget();
        XCloseDisplay(display);
    }
}
