using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The mouse buttons' raw presses and releases from the X server, each as it happened, through a connection of its own
/// (XInput 2's raw events on the root window). raylib samples its buttons once per frame, so a click shorter than a
/// frame never shows there; raw events are queued by the server, one per press and release, whichever window the
/// pointer is over, and without taking anything away from raylib's own connection.
/// </summary>
/// <remarks>
/// NOTE: raylib's own GLFW is linked into libraylib.so without its symbols, so its callbacks cannot be chained; this is
/// the way to the events the platform queued. <see cref="TryOpen"/> gives null where there is no X display, no libXi or
/// no XInput 2.2.
/// </remarks>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    private readonly nint display;
    private readonly int opcode;
    // One XEvent: a union the size of 24 longs.
    private readonly nint eventBuffer = Marshal.AllocHGlobal(24 * sizeof(long));

    private X11RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Connects to the display named by DISPLAY and asks for raw button events; null when that cannot be done.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &select, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XSync(display, 0);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Appends every button press and release that arrived since the last call, in order; the left button is 1, the
    /// middle 2, the right 3 (the wheel's 4 to 7 are left out: raylib counts the wheel itself).
    /// </summary>
    public void Read(List<RawButton> into)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int button = ((XIRawEvent*)cookie->Data)->Detail;
                if (button is >= 1 and <= 3) into.Add(new RawButton(button, cookie->EvType == XI_RawButtonPress));
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The start of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern void XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern void XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern void XNextEvent(nint display, nint xevent);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
