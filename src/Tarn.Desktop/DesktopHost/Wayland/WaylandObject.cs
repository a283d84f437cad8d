using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tarn.Desktop.WaylandNative;

namespace Tarn.Desktop;

/// <summary>
/// One Wayland object (a <c>wl_proxy</c>) of an interface: its requests go out through <see cref="Send"/> and
/// <see cref="Create"/>, its events come to <see cref="OnEvent"/> by opcode with their arguments as libwayland read
/// them. A subclass per interface looks its opcodes up once by name (<see cref="WaylandInterface.Request"/>).
/// </summary>
/// <remarks>
/// Events are dispatched on the thread that dispatches the connection (the window's), inside libwayland's dispatch;
/// an exception from a handler is held and thrown from that dispatch call (<see cref="WaylandConnection"/>), so it
/// never unwinds through libwayland. A proxy ends with its destructor request or <see cref="Destroy"/>; a subclass may
/// be attached to a new proxy afterwards (a frame callback each frame), so it is made once.
/// </remarks>
internal abstract unsafe class WaylandObject(WaylandInterface iface)
{
    // Handed to libwayland as the object's implementation: the dispatcher finds the object through it.
    private GCHandle self;

    /// <summary>The proxy, or 0 before it is attached and after it ends.</summary>
    public nint Handle { get; private set; }

    public WaylandInterface Interface { get; } = iface;

    /// <summary>The version the object was made at (its parent's, or the one bound).</summary>
    public uint Version => Handle == 0 ? 0 : wl_proxy_get_version(Handle);

    public bool IsAlive => Handle != 0;

    /// <summary>Takes a proxy made by a request or announced by an event, and receives its events from now on.</summary>
    public void Attach(nint proxy)
    {
        if (proxy == 0) throw new WaylandException($"No {Interface.Name} object could be made: the connection to the compositor is gone or out of memory.");
        if (Handle != 0) throw new InvalidOperationException($"This {Interface.Name} object is attached already.");
        Handle = proxy;
        if (!self.IsAllocated) self = GCHandle.Alloc(this);
        // Fails only for a proxy that has a listener already, which none of ours has.
        if (wl_proxy_add_dispatcher(proxy, &Dispatch, GCHandle.ToIntPtr(self), 0) != 0)
            throw new InvalidOperationException($"The {Interface.Name} object has an event handler already.");
    }

    /// <summary>Sends a request that makes nothing.</summary>
    protected void Send(uint opcode, ReadOnlySpan<WlArgument> args = default)
    {
        if (Handle == 0) return;
        fixed (WlArgument* a = args) wl_proxy_marshal_array_flags(Handle, opcode, 0, Version, 0, a);
    }

    /// <summary>Sends a request that makes an object of an interface (its place among the arguments is <see cref="WlArgument.NewId"/>).</summary>
    internal nint Create(uint opcode, WaylandInterface created, ReadOnlySpan<WlArgument> args)
    {
        if (Handle == 0) throw new WaylandException($"The {Interface.Name} object is gone, so it makes no {created.Name}.");
        fixed (WlArgument* a = args) return wl_proxy_marshal_array_flags(Handle, opcode, created.Table, Version, 0, a);
    }

    /// <summary>Sends the destructor request; the object ends with it.</summary>
    protected void SendDestructor(uint opcode, ReadOnlySpan<WlArgument> args = default)
    {
        if (Handle == 0) return;
        fixed (WlArgument* a = args) wl_proxy_marshal_array_flags(Handle, opcode, 0, Version, MarshalDestroy, a);
        Forget();
    }

    /// <summary>Ends the proxy on this side only (objects without a destructor request, or the compositor ended them).</summary>
    public void Destroy()
    {
        if (Handle == 0) return;
        wl_proxy_destroy(Handle);
        Forget();
    }

    /// <summary>One event of the object.</summary>
    protected virtual void OnEvent(uint opcode, WlArgs args) { }

    private void Forget()
    {
        Handle = 0;
        if (self.IsAllocated) self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint implementation, nint proxy, uint opcode, nint message, WlArgument* args)
    {
        try
        {
            if (GCHandle.FromIntPtr(implementation).Target is WaylandObject target && target.Handle == proxy) target.OnEvent(opcode, new WlArgs(args));
        }
        catch (Exception ex)
        {
            WaylandConnection.Hold(ex);
        }
        return 0;
    }
}
