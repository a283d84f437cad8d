/*
 * Binds the C functions the X11 host calls and mirrors the structs they fill or read, so each
 * struct must keep C's field order and sizes. Calls start from the pointer XOpenDisplay returns
 * and end with XCloseDisplay. Requests wait in a buffer until something such as XFlush, XSync or
 * XPending sends them; events are taken with XPending, then XNextEvent, and read through XEvent.
 * Blocks that Xlib allocates belong to the caller, who returns them with the matching free call.
 */
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The few Xlib calls the X11 desktop host makes (libX11.so.6), with RandR's monitors (libXrandr.so.2), the
/// MIT-SCREEN-SAVER state (libXss.so.1) and DPMS (libXext.so.6); the last three are optional and looked up only when
/// used. Window, Atom and the other XIDs are C's unsigned long: nuint here. Calls whose int result carries nothing
/// (Xlib queues the request and reports errors to the error handler) are declared void.
/// </summary>
internal static unsafe partial class Xlib
{
    /// <summary>
    /// A library is loaded at the first call into it, so a missing one surfaces there as
    /// DllNotFoundException, which TryOpenDisplay and ReadMonitors catch.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xrandr = "libXrandr.so.2";
    private const string Xss = "libXss.so.1";
    private const string Xext = "libXext.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc";

    public const int False = 0, True = 1;
    public const nuint AnyPropertyType = 0;
    /// <summary>
    /// Atoms predefined by the X protocol with fixed numbers; other names must go through
    /// XInternAtom, as their numbers differ between servers.
    /// </summary>
    public const nuint XA_ATOM = 4, XA_CARDINAL = 6, XA_WINDOW = 33;
    public const int PropModeReplace = 0;

    // Event masks.
    public const nint StructureNotifyMask = 1 << 17, VisibilityChangeMask = 1 << 16, PropertyChangeMask = 1 << 22;
    /// <summary>
    /// Sent to the root with these two masks, a client message reaches the window manager, which is
    /// how Activate asks for a window.
    /// </summary>
    public const nint SubstructureNotifyMask = 1 << 19, SubstructureRedirectMask = 1 << 20;

    // Event types.
    public const int VisibilityNotify = 15, ConfigureNotify = 22, PropertyNotify = 28, ClientMessage = 33;

    // XVisibilityEvent.state.
    public const int VisibilityFullyObscured = 2;

    // XWindowAttributes.map_state.
    public const int IsViewable = 2;

    // XSizeHints.flags and window gravity.
    public const nint USPosition = 1, USSize = 2, PMinSize = 16, PMaxSize = 32, PWinGravity = 512;
    /// <summary>
    /// The position asked for is then that of the window's own area, so a frame put around it does
    /// not shift it. Counts only with PWinGravity in the flags.
    /// </summary>
    public const int StaticGravity = 10;
    // A window's class (XWindowAttributes.class): one that is drawn, against InputOnly (2).
    public const int InputOutput = 1;

    // The state of XScreenSaverInfo.
    public const int ScreenSaverOn = 1;

    /// <summary>An XEvent: a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XEvent
    {
        /// <summary>
        /// XNextEvent writes the whole union, 192 bytes, so a shorter buffer would be overrun.
        /// </summary>
        public fixed long Pad[24];

        /// <summary>
        /// Slots follow C's 64-bit layout: type 0, serial 1, send_event 2, display 3, window 4. The
        /// cast drops the padding after the 4-byte type. Check the type before reading slot 5,
        /// which is an atom in one event and a state in another.
        /// </summary>
        public readonly int Type => (int)Pad[0];

        /// <summary>The window of any event (XAnyEvent.window).</summary>
        public readonly nuint Window => (nuint)Pad[4];

        /// <summary>XPropertyEvent.atom.</summary>
        public readonly nuint PropertyAtom => (nuint)Pad[5];

        /// <summary>XVisibilityEvent.state.</summary>
        public readonly int VisibilityState => (int)Pad[5];
    }

    // XInput 2: its generic events, their raw button events and the selection of them.
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// Compared with EvType, not Type, which is GenericEvent for both.
    /// </summary>
    public const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    /// <summary>What every XInput 2 event and its cookie begin with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        /// <summary>
        /// The extension's major opcode, as XQueryExtension returns it; EvType has meaning only
        /// once this matches, since other extensions send generic events too.
        /// </summary>
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        /// <summary>
        /// Filled by XGetEventData and valid only until XFreeEventData.
        /// </summary>
        public void* Data;
    }

    /// <summary>The start of XIRawEvent, up to its button or key.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        /// <summary>
        /// The C struct goes on after these fields, so read it through the cookie's data pointer
        /// rather than allocating one for Xlib to fill.
        /// </summary>
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// In bytes, not bits. Event n is bit n % 8 of byte n / 8: press (15) is bit 7 of byte 1,
        /// release (16) bit 0 of byte 2, so selecting both takes 3 bytes.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>XClientMessageEvent with 32-bit data.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        /// <summary>
        /// Longs even at format 32. They span bytes 56 to 96, and the 12 longs of padding bring the
        /// struct to XEvent's 192.
        /// </summary>
        public fixed long data[5];
        // The rest of the XEvent union, which XSendEvent reads whole.
        public fixed long pad[12];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        /// <summary>
        /// x and y are relative to the parent, perhaps a window manager's frame, which is why
        /// TryBounds translates to root coordinates.
        /// </summary>
        public int x, y, width, height, border_width, depth;
        public nint visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XSizeHints
    {
        /// <summary>
        /// Tells which of the fields below count; the rest may stay zero. MakeBackground sets 1 + 2
        /// + 16 + 32 + 512 = 563.
        /// </summary>
        public nint flags;
        public int x, y, width, height, min_width, min_height, max_width, max_height, width_inc, height_inc;
        public int min_aspect_x, min_aspect_y, max_aspect_x, max_aspect_y;
        public int base_width, base_height, win_gravity;
    }

    /// <summary>
    /// ReadMonitors indexes an array of these, so even unread fields must stay: they set the
    /// 56-byte stride.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XRRMonitorInfo
    {
        public nuint name;
        public int primary, automatic, noutput;
        public int x, y, width, height, mwidth, mheight;
        public nint outputs;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XScreenSaverInfo
    {
        public nuint window;
        public int state, kind;
        public nuint til_or_since, idle, eventMask;
    }

    /// <summary>
    /// Null means the display named by DISPLAY; the result is 0 when it cannot be opened.
    /// </summary>
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial void XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    public static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11)]
    public static partial int XDisplayWidthMM(nint display, int screen);

    /// <summary>
    /// Xlib may already have read events into its own queue, where waiting on this descriptor
    /// misses them; EventsWaiting therefore checks XPending too.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XConnectionNumber(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// At format 32 the data is an array of C longs, 8 bytes each here, and elements counts items;
    /// hence SetCardinals widens its uints.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, void* data, int elements);

    /// <summary>
    /// Returns 0 on success, unlike the calls below whose 0 means failure. Offset and length count
    /// 32-bit units, and data must go to XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    public static partial void XFree(nint data);

    [LibraryImport(X11)]
    public static partial nint XGetAtomName(nint display, nuint atom);

    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    public static partial int XFetchName(nint display, nuint window, out nint name);

    /// <summary>
    /// Replaces this connection's earlier mask for the window, so pass every wanted mask together.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty, so Poll calls it only after XPending reports an event.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XNextEvent(nint display, XEvent* e);

    [LibraryImport(X11)]
    public static partial void XSendEvent(nint display, nuint window, int propagate, nint mask, XClientMessageEvent* e);

    [LibraryImport(X11)]
    public static partial void XFlush(nint display);

    /// <summary>
    /// Waits until the server has handled all earlier requests; False keeps the queued events, True
    /// would throw them away.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XSync(nint display, int discard);

    [LibraryImport(X11)]
    public static partial int XGetWindowAttributes(nint display, nuint window, out XWindowAttributes attributes);

    [LibraryImport(X11)]
    public static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    public static partial void XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    [LibraryImport(X11)]
    public static partial void XLowerWindow(nint display, nuint window);

    [LibraryImport(X11)]
    public static partial void XSetWMNormalHints(nint display, nuint window, XSizeHints* hints);

    /// <summary>
    /// The handler serves the whole process, raylib's connection included, and its function pointer
    /// must stay callable while installed.
    /// </summary>
    [LibraryImport(X11)]
    public static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    /// <summary>
    /// Libraries older than RandR 1.5 lack this export, giving the EntryPointNotFoundException that
    /// ReadMonitors catches.
    /// </summary>
    [LibraryImport(Xrandr)]
    public static partial XRRMonitorInfo* XRRGetMonitors(nint display, nuint window, int active, out int count);

    [LibraryImport(Xrandr)]
    public static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);

    [LibraryImport(Xss)]
    public static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Xss)]
    public static partial int XScreenSaverQueryInfo(nint display, nuint drawable, XScreenSaverInfo* info);

    [LibraryImport(Xext)]
    public static partial int DPMSQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Xext)]
    public static partial int DPMSCapable(nint display);

    /// <summary>
    /// The C types are CARD16 and a one-byte BOOL, hence ushort and byte; the power level matters
    /// only while state is non-zero.
    /// </summary>
    [LibraryImport(Xext)]
    public static partial int DPMSInfo(nint display, out ushort powerLevel, out byte state);
}
