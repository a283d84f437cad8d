/*
 * Ties a surface to its toplevel and answers the configure handshake. XdgWindow.Open commits the
 * surface without a picture, then makes roundtrips until Configures leaves 0, and only then opens
 * the EGL surface.
 */
namespace Tarn.Desktop;

/// <summary>A surface's xdg-shell role (<c>xdg_surface</c>): its configures, each acknowledged at once, and its toplevel.</summary>
internal sealed class XdgSurface() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("xdg_surface");
    private static readonly uint GetToplevelOpcode = Table.Request("get_toplevel");
    private static readonly uint AckConfigureOpcode = Table.Request("ack_configure");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint ConfigureEvent = Table.Event("configure");

    /// <summary>How many configures came.</summary>
    public int Configures { get; private set; }

    public XdgToplevel GetToplevel()
    {
        var toplevel = new XdgToplevel();
        toplevel.Attach(Create(GetToplevelOpcode, XdgToplevel.Table, [WlArgument.NewId]));
        return toplevel;
    }

    /// <summary>
    /// The protocol wants the toplevel destroyed before its xdg_surface, so release that first, as
    /// XdgWindow does.
    /// </summary>
    public void Release() => SendDestructor(DestroyOpcode);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode != ConfigureEvent) return;
        // The event's only argument is its serial, which the acknowledgement must repeat so that
        // the compositor knows which configure is meant.
        Send(AckConfigureOpcode, [WlArgument.Of(args.Uint(0))]);
        Configures++;
    }
}
