namespace Tarn.Desktop.Tests;

/// <summary>
/// A virtual pointer device on a compositor (wlr virtual-pointer, which only the tests speak): while it lives the seat
/// has a pointer, so clients get pointer events and Sway's <c>seat cursor</c> commands click on them. Headless Sway has
/// no input device of its own.
/// </summary>
internal sealed class VirtualPointer : IDisposable
{
    private static readonly Lazy<bool> Described = new(() =>
    {
        using var xml = typeof(VirtualPointer).Assembly.GetManifestResourceStream("wlr-virtual-pointer-unstable-v1.xml")!;
        WaylandProtocols.Describe(xml, "wlr-virtual-pointer-unstable-v1.xml");
        return true;
    });

    private readonly WaylandConnection connection;
    private readonly Device device;

    public VirtualPointer(string socket)
    {
        _ = Described.Value;
        connection = WaylandConnection.Connect(socket);
        var global = connection.Registry.Find("zwlr_virtual_pointer_manager_v1") ?? throw new InvalidOperationException("The compositor has no virtual pointers.");
        var manager = new Device(WaylandProtocols.Get("zwlr_virtual_pointer_manager_v1"));
        manager.Attach(connection.Registry.Bind(global, manager.Interface, 1));
        device = new Device(WaylandProtocols.Get("zwlr_virtual_pointer_v1"));
        device.Attach(manager.Create(manager.Interface.Request("create_virtual_pointer"), device.Interface, [WlArgument.Of((nint)0), WlArgument.NewId]));
        connection.Roundtrip();
    }

    public void Dispose() => connection.Dispose();

    private sealed class Device(WaylandInterface iface) : WaylandObject(iface);
}
