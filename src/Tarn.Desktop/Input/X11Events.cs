using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The X server's events for the previewer's window, through a connection of its own: the mouse buttons' raw presses
/// and releases (XInput 2's raw events on the root window), each as it happened, and every other event of the window
/// (keys, motion, exposure, mapping, resizing), so the window can sleep until one comes.
/// </summary>
/// <remarks>
/// NOTE: raylib samples its buttons once per frame, so a click shorter than a frame never shows there, and its own
/// GLFW is linked into libraylib.so without its symbols, so neither its callbacks nor its event wait with a timeout can
/// be reached. The server sends each event to every connection that asked for it, so this one takes nothing from
/// raylib's. <see cref="TryOpen"/> gives null where there is no X display, no libXi or no XInput 2.2.
/// </remarks>
internal sealed unsafe class X11Events : IEventSource, IDisposable
{
    // Keys, a button's release, the pointer's moves, entering and leaving, exposure, visibility, mapping and size,
    // focus. A button's press is not among them: only one connection may ask for it, and raylib's does.
    private const nint WindowEventMask = (1 << 0) | (1 << 1) | (1 << 3) | (1 << 4) | (1 << 5) | (1 << 6) | (1 << 15) | (1 << 16) | (1 << 17) | (1 << 21);

    private readonly nint display;
    private readonly int opcode;
    private Xlib.XEvent xevent;
    private bool windowEvent, windowChanged;

    private X11Events(nint display, int opcode, bool watchesWindow)
    {
        this.display = display;
        this.opcode = opcode;
        WatchesWindow = watchesWindow;
    }

    /// <summary>Whether the window of this process was found, so that its events wake <see cref="QueuedInput.WaitForEvents"/>.</summary>
    public bool WatchesWindow { get; }

    /// <summary>
    /// Connects to the display named by DISPLAY, asks for raw button events and for the events of this process's
    /// window (found by its _NET_WM_PID, so open it first); null when the display or XInput 2 is not there.
    /// </summary>
    public static X11Events? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = Xlib.XOpenDisplay(null);
            if (display == 0) return null;
            int major = 2, minor = 2;
            byte* mask = stackalloc byte[4];
            mask[Xlib.XI_RawButtonPress >> 3] |= 1 << (Xlib.XI_RawButtonPress & 7);
            mask[Xlib.XI_RawButtonRelease >> 3] |= 1 << (Xlib.XI_RawButtonRelease & 7);
            var select = new Xlib.XIEventMask { DeviceId = Xlib.XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (Xlib.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                Xlib.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 ||
                Xlib.XISelectEvents(display, Xlib.XDefaultRootWindow(display), &select, 1) != 0)
            {
                Xlib.XCloseDisplay(display);
                return null;
            }
            nuint window = FindOwnWindow(display);
            if (window != 0) Xlib.XSelectInput(display, window, WindowEventMask);
            Xlib.XSync(display, Xlib.False);
            return new X11Events(display, opcode, window != 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) Xlib.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Appends every button press and release that arrived since the last call, in order (the left button is 1, the
    /// middle 2, the right 3; the wheel's 4 to 7 are left out: raylib counts the wheel itself), and notes whether any
    /// other event of the window came.
    /// </summary>
    public void Read(List<RawButton> into)
    {
        while (Xlib.XPending(display) > 0)
        {
            fixed (Xlib.XEvent* e = &xevent)
            {
                Xlib.XNextEvent(display, e);
                var cookie = (Xlib.XGenericEventCookie*)e;
                if (cookie->Header.Type != Xlib.GenericEvent)
                {
                    windowEvent = true;
                    // Expose, VisibilityNotify, MapNotify, ConfigureNotify: the window itself, not input.
                    if (cookie->Header.Type is 12 or 15 or 19 or 22) windowChanged = true;
                    continue;
                }
                if (cookie->Header.Extension != opcode || Xlib.XGetEventData(display, cookie) == 0) continue;
                try
                {
                    if (cookie->Header.EvType is not (Xlib.XI_RawButtonPress or Xlib.XI_RawButtonRelease)) continue;
                    int button = ((Xlib.XIRawEvent*)cookie->Data)->Detail;
                    if (button is >= 1 and <= 3) into.Add(new RawButton(button, cookie->Header.EvType == Xlib.XI_RawButtonPress));
                }
                finally
                {
                    Xlib.XFreeEventData(display, cookie);
                }
            }
        }
    }

    /// <summary>
    /// Whether an event of the window (not a raw button) came since the last call, and whether one of them was of the
    /// window itself (exposed, mapped, moved or resized, its visibility changed) rather than input.
    /// </summary>
    public bool TakeWindowEvent(out bool changed)
    {
        bool seen = windowEvent;
        changed = windowChanged;
        windowEvent = windowChanged = false;
        return seen;
    }

    public bool EventsWaiting(out int descriptor)
    {
        Xlib.XFlush(display);
        descriptor = Xlib.XConnectionNumber(display);
        return Xlib.XPending(display) > 0;
    }

    public void Dispose() => Xlib.XCloseDisplay(display);

    /// <summary>
    /// The top-level window whose _NET_WM_PID is this process's (under a window manager's frame, one level down), or 0.
    /// A window of another program may go away during the search: its error is caught by a handler of our own, put
    /// back as it was afterwards, since Xlib's own would end the process.
    /// </summary>
    internal static nuint FindOwnWindow(nint display)
    {
        nuint atom = Xlib.XInternAtom(display, "_NET_WM_PID", Xlib.True);
        if (atom == 0) return 0;
        nint previous = Xlib.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        try
        {
            return Search(display, Xlib.XDefaultRootWindow(display), atom, Environment.ProcessId, depth: 0);
        }
        finally
        {
            Xlib.XSync(display, Xlib.False);
            Xlib.XSetErrorHandler(previous);
        }
    }

    private static nuint Search(nint display, nuint parent, nuint atom, int pid, int depth)
    {
        if (Xlib.XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint child = ((nuint*)children)[i];
                if (PidOf(display, child, atom) == pid) return child;
                if (depth < 1 && Search(display, child, atom, pid, depth + 1) is var found && found != 0) return found;
            }
            return 0;
        }
        finally
        {
            Xlib.XFree(children);
        }
    }

    private static long PidOf(nint display, nuint window, nuint atom)
    {
        if (Xlib.XGetWindowProperty(display, window, atom, 0, 1, Xlib.False, Xlib.XA_CARDINAL, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
            return -1;
        // Format 32 comes as C longs.
        long pid = format == 32 && items == 1 ? *(nint*)data : -1;
        Xlib.XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;
}
