using System.Runtime.InteropServices;
using static Tarn.Desktop.WaylandNative;

namespace Tarn.Desktop;

/// <summary>
/// A connection to a Wayland compositor (<c>wl_display</c>) with its registry of globals: connected by the socket
/// named in WAYLAND_DISPLAY (a name in XDG_RUNTIME_DIR, or an absolute path), dispatched on one thread without ever
/// blocking longer than asked, and failing with a <see cref="WaylandException"/> that says what went wrong when the
/// compositor goes away or refuses a request.
/// </summary>
internal sealed unsafe class WaylandConnection : IEventSource, IDisposable
{
    [ThreadStatic] private static Exception? held;

    private static readonly WaylandInterface DisplayInterface = WaylandProtocols.Get("wl_display");
    private static readonly uint GetRegistryOpcode = DisplayInterface.Request("get_registry");

    private nint display;

    private WaylandConnection(nint display)
    {
        this.display = display;
        Registry = new WaylandRegistry();
        // libwayland writes the new object into its argument, so even a request of one new object passes an array.
        var newId = WlArgument.NewId;
        Registry.Attach(wl_proxy_marshal_array_flags(display, GetRegistryOpcode, WaylandRegistry.Table.Table, 1, 0, &newId));
        // The globals there are now; later ones arrive as events.
        Roundtrip();
    }

    /// <summary>The compositor's globals, as announced so far.</summary>
    public WaylandRegistry Registry { get; }

    /// <summary>The native <c>wl_display*</c>, for EGL.</summary>
    public nint Display => display;

    /// <summary>
    /// Connects to the compositor named by WAYLAND_DISPLAY; throws a <see cref="WaylandException"/> that names the
    /// socket and the fix when none answers there or libwayland-client is missing.
    /// </summary>
    public static WaylandConnection Connect() => Connect(null);

    /// <summary>Connects to the compositor at a socket (a name in XDG_RUNTIME_DIR, or an absolute path), or WAYLAND_DISPLAY's when null.</summary>
    public static WaylandConnection Connect(string? socket)
    {
        string? name = socket ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        nint d;
        try
        {
            d = wl_display_connect(socket);
        }
        catch (DllNotFoundException)
        {
            throw new WaylandException("libwayland-client.so.0 could not be loaded; install the Wayland client library (Debian: libwayland-client0).");
        }
        if (d == 0)
        {
            string where = name is null ? "wayland-0" : name;
            if (!Path.IsPathRooted(where)) where = Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "$XDG_RUNTIME_DIR", where);
            throw new WaylandException($"no Wayland compositor answers at '{where}' (WAYLAND_DISPLAY is '{name}'): it is not running there, or it refuses this user.");
        }
        return new WaylandConnection(d);
    }

    /// <summary>Sends what is queued and waits until the compositor has answered all of it, dispatching every event.</summary>
    public void Roundtrip()
    {
        Check(wl_display_roundtrip(display));
    }

    /// <summary>Dispatches the events read already, without reading or waiting.</summary>
    public void DispatchPending() => Check(wl_display_dispatch_pending(display));

    /// <summary>Sends what is queued (as much as the socket takes now).</summary>
    public void Flush()
    {
        // A full socket (EAGAIN) sends the rest at the next flush; a broken one shows in the next dispatch.
        wl_display_flush(display);
    }

    /// <summary>
    /// Reads and dispatches what the compositor sent, waiting at most the time given (0: not at all) for something
    /// to come, or for one of the other descriptors to become readable; true when the wait ended early.
    /// </summary>
    public bool Dispatch(int timeoutMs, ReadOnlySpan<int> others = default)
    {
        ObjectDisposedException.ThrowIf(display == 0, this);
        while (wl_display_prepare_read(display) != 0) Check(wl_display_dispatch_pending(display));
        Flush();
        Span<int> fds = stackalloc int[1 + others.Length];
        fds[0] = wl_display_get_fd(display);
        others.CopyTo(fds[1..]);
        Span<bool> readable = stackalloc bool[1];
        bool woke = Posix.WaitReadable(fds, timeoutMs, readable);
        if (readable[0])
        {
            if (wl_display_read_events(display) != 0) Check(-1);
        }
        else wl_display_cancel_read(display);
        Check(wl_display_dispatch_pending(display));
        return woke;
    }

    public bool EventsWaiting(out int descriptor)
    {
        descriptor = display == 0 ? -1 : wl_display_get_fd(display);
        if (display == 0) return false;
        Flush();
        return false;
    }

    public void Dispose()
    {
        if (display == 0) return;
        wl_display_disconnect(display);
        display = 0;
    }

    /// <summary>An exception from an event handler, thrown again from the dispatch that called it.</summary>
    internal static void Hold(Exception ex) => held ??= ex;

    private void Check(int result)
    {
        if (held is { } ex)
        {
            held = null;
            throw new WaylandException(ex.Message, ex);
        }
        if (result >= 0) return;
        int error = wl_display_get_error(display);
        if (error == 71) // EPROTO: the compositor refused a request and ended the connection.
        {
            nint iface;
            uint id;
            uint code = wl_display_get_protocol_error(display, &iface, &id);
            string name = iface != 0 ? new WaylandInterface(iface).Name : "an object";
            throw new WaylandException($"the compositor refused a request of {name} #{id} (error {code}) and closed the connection.");
        }
        throw new WaylandException($"the connection to the Wayland compositor was lost ({Marshal.GetPInvokeErrorMessage(error)}): it stopped or went away.");
    }
}
