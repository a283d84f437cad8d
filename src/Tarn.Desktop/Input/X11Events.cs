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
internal sealed unsafe class X11Events : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const nint XA_CARDINAL = 6;
    // Keys, a button's release, the pointer's moves, entering and leaving, exposure, visibility, mapping and size,
    // focus. A button's press is not among them: only one connection may ask for it, and raylib's does.
    private const nint WindowEventMask = (1 << 0) | (1 << 1) | (1 << 3) | (1 << 4) | (1 << 5) | (1 << 6) | (1 << 15) | (1 << 16) | (1 << 17) | (1 << 21);

    private readonly nint display;
    private readonly int opcode;
    // One XEvent: a union the size of 24 longs.
    private readonly nint eventBuffer = Marshal.AllocHGlobal(24 * sizeof(long));
    private bool windowEvent;

    private X11Events(nint display, int opcode, bool watchesWindow)
    {
        this.display = display;
        this.opcode = opcode;
        WatchesWindow = watchesWindow;
    }

    /// <summary>Whether the window of this process was found, so that its events wake <see cref="Wait"/>.</summary>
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
            display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            byte* mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 ||
                XISelectEvents(display, XDefaultRootWindow(display), &select, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            nint window = FindOwnWindow(display);
            if (window != 0) XSelectInput(display, window, WindowEventMask);
            XSync(display, 0);
            return new X11Events(display, opcode, window != 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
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
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->Header.Type != GenericEvent)
            {
                windowEvent = true;
                continue;
            }
            if (cookie->Header.Extension != opcode || XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->Header.EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int button = ((XIRawEvent*)cookie->Data)->Detail;
                if (button is >= 1 and <= 3) into.Add(new RawButton(button, cookie->Header.EvType == XI_RawButtonPress));
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    /// <summary>Whether an event of the window (not a raw button) came since the last call.</summary>
    public bool TakeWindowEvent()
    {
        bool seen = windowEvent;
        windowEvent = false;
        return seen;
    }

    /// <summary>Sleeps until an event is waiting on this connection or the time is up (milliseconds).</summary>
    public void Wait(int timeoutMs)
    {
        if (XPending(display) > 0) return;
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = 1 };
        // An interrupted or failed wait just ends early: the caller looks again.
        _ = poll(&fd, 1, timeoutMs);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    // The top-level window whose _NET_WM_PID is this process's (under a window manager's frame, one level down). A
    // window of another program may go away during the search: its error is caught by a handler of our own, put
    // back as it was afterwards, since Xlib's own would end the process.
    private static nint FindOwnWindow(nint display)
    {
        nint atom = XInternAtom(display, "_NET_WM_PID", 1);
        if (atom == 0) return 0;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return Search(display, XDefaultRootWindow(display), atom, Environment.ProcessId, depth: 0);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static nint Search(nint display, nint parent, nint atom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nint child = ((nint*)children)[i];
                if (PidOf(display, child, atom) == pid) return child;
                if (depth < 1 && Search(display, child, atom, pid, depth + 1) is var found && found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long PidOf(nint display, nint window, nint atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
            return -1;
        // Format 32 comes as C longs.
        long pid = format == 32 && items == 1 ? *(nint*)data : -1;
        XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // What every XInput 2 event and its cookie begin with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    // The start of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XConnectionNumber(nint display);
    [DllImport(X11)] private static extern void XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern void XNextEvent(nint display, nint xevent);
    [DllImport(X11)] private static extern void XSelectInput(nint display, nint window, nint mask);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFree(nint data);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] private static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
    [DllImport(LibC, SetLastError = true)] private static extern int poll(PollFd* fds, nuint count, int timeoutMs);
}
