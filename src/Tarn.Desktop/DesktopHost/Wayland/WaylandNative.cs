using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The libwayland-client calls the Wayland host makes (libwayland-client.so.0), and libwayland-egl's window
/// (libwayland-egl.so.1) that EGL draws into. Requests go out through <c>wl_proxy_marshal_array_flags</c> with their
/// arguments in an array (the variadic forms cannot be called from here), and events come in through one dispatcher
/// per object (<c>wl_proxy_add_dispatcher</c>) with theirs in an array, so no listener table is written per interface.
/// </summary>
internal static unsafe partial class WaylandNative
{
    public const string Client = "libwayland-client.so.0";
    private const string Egl = "libwayland-egl.so.1";

    /// <summary>wl_proxy_marshal_array_flags: the request destroys the object it is sent on.</summary>
    public const uint MarshalDestroy = 1;

    [LibraryImport(Client, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint wl_display_connect(string? name);

    [LibraryImport(Client)]
    public static partial void wl_display_disconnect(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_get_fd(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_dispatch_pending(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_roundtrip(nint display);

    [LibraryImport(Client, SetLastError = true)]
    public static partial int wl_display_flush(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_prepare_read(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_read_events(nint display);

    [LibraryImport(Client)]
    public static partial void wl_display_cancel_read(nint display);

    [LibraryImport(Client)]
    public static partial int wl_display_get_error(nint display);

    [LibraryImport(Client)]
    public static partial uint wl_display_get_protocol_error(nint display, nint* iface, uint* id);

    [LibraryImport(Client)]
    public static partial nint wl_proxy_marshal_array_flags(nint proxy, uint opcode, nint iface, uint version, uint flags, WlArgument* args);

    [LibraryImport(Client)]
    public static partial int wl_proxy_add_dispatcher(nint proxy, delegate* unmanaged[Cdecl]<nint, nint, uint, nint, WlArgument*, int> dispatcher, nint implementation, nint data);

    [LibraryImport(Client)]
    public static partial void wl_proxy_destroy(nint proxy);

    [LibraryImport(Client)]
    public static partial uint wl_proxy_get_version(nint proxy);

    [LibraryImport(Client)]
    public static partial uint wl_proxy_get_id(nint proxy);

    [LibraryImport(Egl)]
    public static partial nint wl_egl_window_create(nint surface, int width, int height);

    [LibraryImport(Egl)]
    public static partial void wl_egl_window_resize(nint window, int width, int height, int dx, int dy);

    [LibraryImport(Egl)]
    public static partial void wl_egl_window_destroy(nint window);
}
