using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>libwayland's <c>struct wl_interface</c>: an interface's name, version, requests and events.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeInterface
{
    public nint Name;
    public int Version;
    public int MethodCount;
    public NativeMessage* Methods;
    public int EventCount;
    public NativeMessage* Events;
}

/// <summary>libwayland's <c>struct wl_message</c>: a request's or an event's name, signature and argument interfaces.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeMessage
{
    public nint Name;
    public nint Signature;
    public nint* Types;
}
