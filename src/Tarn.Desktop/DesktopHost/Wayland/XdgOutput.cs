/*
 * Mirrors what the compositor reports about one output. XdgOutputManager.Get creates and attaches
 * it, then OnEvent stores the latest logical position and size and passes the name on to the
 * WaylandOutput it was made with.
 */
namespace Tarn.Desktop;

/// <summary>One output's logical place and size (<c>zxdg_output_v1</c>), and its name where wl_output gives none.</summary>
internal sealed class XdgOutput(WaylandOutput output) : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("zxdg_output_v1");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint PositionEvent = Table.Event("logical_position");
    private static readonly uint SizeEvent = Table.Event("logical_size");
    private static readonly uint NameEvent = Table.Event("name");

    /// <summary>
    /// Stays (0, 0) until the first logical_position event is dispatched, which a real place can
    /// equal too.
    /// </summary>
    public (int X, int Y) Position { get; private set; }

    public (int Width, int Height) Size { get; private set; }

    public void Release() => SendDestructor(DestroyOpcode);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        // The opcodes are looked up at run time, so they cannot be switch labels. A null name is
        // passed on as an empty string.
        if (opcode == PositionEvent) Position = (args.Int(0), args.Int(1));
        else if (opcode == SizeEvent) Size = (args.Int(0), args.Int(1));
        else if (opcode == NameEvent) output.NameFromXdg(args.String(0) ?? "");
    }
}
