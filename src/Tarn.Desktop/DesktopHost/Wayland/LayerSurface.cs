namespace Tarn.Desktop;

/// <summary>
/// A surface's layer role (<c>zwlr_layer_surface_v1</c>): where on its output it goes and how large, as the
/// compositor configures it (in surface units), until it is closed (its output gone, or the compositor's will).
/// </summary>
internal sealed class LayerSurface() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("zwlr_layer_surface_v1");
    private static readonly uint SetSizeOpcode = Table.Request("set_size");
    private static readonly uint SetAnchorOpcode = Table.Request("set_anchor");
    private static readonly uint SetExclusiveZoneOpcode = Table.Request("set_exclusive_zone");
    private static readonly uint SetKeyboardInteractivityOpcode = Table.Request("set_keyboard_interactivity");
    private static readonly uint AckConfigureOpcode = Table.Request("ack_configure");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint ConfigureEvent = Table.Event("configure");
    private static readonly uint ClosedEvent = Table.Event("closed");

    /// <summary>All four edges (<c>zwlr_layer_surface_v1.anchor</c>: top 1, bottom 2, left 4, right 8).</summary>
    public const uint AllEdges = 1 | 2 | 4 | 8;

    /// <summary>The size the compositor gave last, in surface units (0 before the first configure).</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>How many configures came, each acknowledged at once.</summary>
    public int Configures { get; private set; }

    /// <summary>The compositor closed the surface: it shows nothing any more.</summary>
    public bool Closed { get; private set; }

    /// <summary>
    /// Sets the surface over the whole output, below the windows, taking no room from panels (exclusive zone -1) and
    /// never the keyboard. The caller commits.
    /// </summary>
    public void Cover()
    {
        // Size 0 x 0 with all edges anchored: as large as the output.
        Send(SetSizeOpcode, [WlArgument.Of(0u), WlArgument.Of(0u)]);
        Send(SetAnchorOpcode, [WlArgument.Of(AllEdges)]);
        Send(SetExclusiveZoneOpcode, [WlArgument.Of(-1)]);
        Send(SetKeyboardInteractivityOpcode, [WlArgument.Of(0u)]);
    }

    public void Release() => SendDestructor(DestroyOpcode);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == ConfigureEvent)
        {
            // Acknowledged before the next commit, as the protocol asks; the size applies to the next picture.
            Size = ((int)Math.Min(args.Uint(1), int.MaxValue), (int)Math.Min(args.Uint(2), int.MaxValue));
            Send(AckConfigureOpcode, [WlArgument.Of(args.Uint(0))]);
            Configures++;
        }
        else if (opcode == ClosedEvent) Closed = true;
    }
}
