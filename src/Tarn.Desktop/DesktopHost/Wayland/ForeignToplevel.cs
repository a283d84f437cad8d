/*
 * Follows one window's outputs and states for ForeignToplevels.Covering, which asks whether it
 * hides an output. State events fill private fields, and the done event copies these to the public
 * properties, so a reader does not see a partly received state. Outputs are not held back this
 * way: they change as each enter or leave event arrives. A closed window removes itself from the
 * list it was given.
 */
namespace Tarn.Desktop;

/// <summary>
/// One toplevel window of the compositor (<c>zwlr_foreign_toplevel_handle_v1</c>): the outputs it is on and its
/// states as of its last <c>done</c>. It leaves its list when the compositor closes it.
/// </summary>
internal sealed class ForeignToplevel(List<ForeignToplevel> list) : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("zwlr_foreign_toplevel_handle_v1");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint OutputEnterEvent = Table.Event("output_enter");
    private static readonly uint OutputLeaveEvent = Table.Event("output_leave");
    private static readonly uint StateEvent = Table.Event("state");
    private static readonly uint DoneEvent = Table.Event("done");
    private static readonly uint ClosedEvent = Table.Event("closed");

    // zwlr_foreign_toplevel_handle_v1.state's values.
    private const uint StateMaximised = 0, StateMinimised = 1, StateActivated = 2, StateFullscreen = 3;

    private readonly List<nint> outputs = [];
    /// <summary>
    /// The states received since the last done event, not yet visible to readers.
    /// </summary>
    private bool maximised, minimised, activated, fullscreen;

    public bool Maximised { get; private set; }

    public bool Minimised { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>Whether it has the focus.</summary>
    public bool Activated { get; private set; }

    /// <summary>
    /// The alive check comes first, so the handle of an output that is gone is not compared.
    /// </summary>
    public bool IsOn(WaylandOutput output) => output.IsAlive && outputs.Contains(output.Handle);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == OutputEnterEvent)
        {
            nint o = args.Object(0);
            // Null handles and repeats are left out, so one leave event is enough to take an
            // output off.
            if (o != 0 && !outputs.Contains(o)) outputs.Add(o);
        }
        else if (opcode == OutputLeaveEvent) outputs.Remove(args.Object(0));
        else if (opcode == StateEvent)
        {
            // Each event carries the full set of states, so one that is missing from it has ended
            // and must be cleared.
            maximised = minimised = activated = fullscreen = false;
            // An array of values, not a bit mask: [0, 2] means maximised and activated, and an
            // empty array means none of the four. Values other than these are passed over.
            foreach (uint state in args.Uints(0))
            {
                maximised |= state == StateMaximised;
                minimised |= state == StateMinimised;
                activated |= state == StateActivated;
                fullscreen |= state == StateFullscreen;
            }
        }
        else if (opcode == DoneEvent)
        {
            // The states hold together from done to done.
            Maximised = maximised;
            Minimised = minimised;
            Fullscreen = fullscreen;
            Activated = activated;
        }
        else if (opcode == ClosedEvent)
        {
            // Leaving the list stops the window from counting as cover, without waiting for a done
            // event.
            list.Remove(this);
            SendDestructor(DestroyOpcode);
        }
    }
}
