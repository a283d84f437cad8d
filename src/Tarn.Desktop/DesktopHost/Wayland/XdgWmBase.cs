namespace Tarn.Desktop;

/// <summary>xdg-shell's window manager base (<c>xdg_wm_base</c>): makes toplevel windows, and answers the compositor's pings.</summary>
internal sealed class XdgWmBase() : WaylandObject(Table)
{
    public const string InterfaceName = "xdg_wm_base";
    public static readonly WaylandInterface Table = WaylandProtocols.Get(InterfaceName);
    private static readonly uint GetXdgSurfaceOpcode = Table.Request("get_xdg_surface");
    private static readonly uint PongOpcode = Table.Request("pong");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint PingEvent = Table.Event("ping");

    public const uint MostVersion = 2;

    public XdgSurface GetXdgSurface(WlSurface surface)
    {
        var xdg = new XdgSurface();
        xdg.Attach(Create(GetXdgSurfaceOpcode, XdgSurface.Table, [WlArgument.NewId, WlArgument.Of(surface.Handle)]));
        return xdg;
    }

    public void Release() => SendDestructor(DestroyOpcode);

    // A client that does not answer counts as hung.
    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == PingEvent) Send(PongOpcode, [WlArgument.Of(args.Uint(0))]);
    }
}
