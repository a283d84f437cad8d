/*
 * Holds what the compositor last said about one workspace, matching each event's opcode against
 * those looked up by name in the protocol table. Values change as soon as their event arrives;
 * ExtWorkspaces copies them into its own list when it applies a state. On removal the object
 * leaves the list it shares with the manager and the groups.
 */
namespace Tarn.Desktop;

/// <summary>One workspace (<c>ext_workspace_handle_v1</c>): its name, its first coordinate (its place), its state.</summary>
internal sealed class ExtWorkspace(List<ExtWorkspace> all) : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("ext_workspace_handle_v1");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint NameEvent = Table.Event("name");
    private static readonly uint CoordinatesEvent = Table.Event("coordinates");
    private static readonly uint StateEvent = Table.Event("state");
    private static readonly uint RemovedEvent = Table.Event("removed");

    private const uint StateActive = 1, StateHidden = 4;

    public string Name { get; private set; } = "";

    public int? Order { get; private set; }

    public bool Active { get; private set; }

    /// <summary>The compositor hides it from bars and pagers.</summary>
    public bool HiddenState { get; private set; }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == NameEvent) Name = args.String(0) ?? "";
        else if (opcode == CoordinatesEvent)
        {
            // An empty array means no place (null). A coordinate too large for an int is capped,
            // so 3000000000 becomes 2147483647 and not a negative number.
            var c = args.Uints(0);
            Order = c.Length > 0 ? (int)Math.Min(c[0], int.MaxValue) : null;
        }
        else if (opcode == StateEvent)
        {
            // A bit mask that replaces both flags: 1 is active only, 5 (1 + 4) is active and
            // hidden, 0 clears both.
            uint state = args.Uint(0);
            Active = (state & StateActive) != 0;
            HiddenState = (state & StateHidden) != 0;
        }
        else if (opcode == RemovedEvent)
        {
            all.Remove(this);
            SendDestructor(DestroyOpcode);
        }
    }
}
