namespace Tarn.Desktop;

/// <summary>
/// The compositor's list of toplevel windows (wlr foreign-toplevel, <c>zwlr_foreign_toplevel_manager_v1</c>): each
/// window's outputs and states, so the host can tell when a fullscreen (or maximised) window lies over its output.
/// </summary>
internal sealed class ForeignToplevels() : WaylandObject(Table)
{
    public const string InterfaceName = "zwlr_foreign_toplevel_manager_v1";
    public static readonly WaylandInterface Table = WaylandProtocols.Get(InterfaceName);
    private static readonly uint ToplevelEvent = Table.Event("toplevel");

    public const uint MostVersion = 3;

    private readonly List<ForeignToplevel> toplevels = [];

    /// <summary>
    /// Why a window hides the output, or null: the focused one fullscreen on it, or maximised on it when that counts.
    /// </summary>
    /// <remarks>
    /// NOTE: a compositor may keep a window on an output while its workspace is not shown (Sway does), so only the
    /// focused window counts; one that is fullscreen elsewhere without the focus stops the pictures all the same where
    /// it hides the wallpaper, as the compositor then asks for none (<see cref="LayerBackground.UnaskedSeconds"/>).
    /// </remarks>
    public string? Covering(WaylandOutput output, bool maximisedCovers)
    {
        foreach (var t in toplevels)
        {
            if (t.Minimised || !t.Activated || !t.IsOn(output)) continue;
            if (t.Fullscreen) return "a fullscreen window covers the output";
            if (maximisedCovers && t.Maximised) return "a maximised window covers the output";
        }
        return null;
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode != ToplevelEvent) return;
        var toplevel = new ForeignToplevel(toplevels);
        toplevel.Attach(args.Object(0));
        toplevels.Add(toplevel);
    }
}
