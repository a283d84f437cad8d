namespace Tarn.Desktop;

/// <summary>
/// A one-shot callback (<c>wl_callback</c>): a surface's frame callback. Made once and attached to a new proxy at each
/// frame, so a frame allocates nothing; <see cref="Pending"/> until the compositor answers.
/// </summary>
internal sealed class WlCallback() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_callback");

    /// <summary>Asked for and not answered yet.</summary>
    public bool Pending => IsAlive;

    /// <summary>How many times the compositor answered.</summary>
    public long Answered { get; private set; }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        // done (the only event): the object ends with it.
        Answered++;
        Destroy();
    }
}
