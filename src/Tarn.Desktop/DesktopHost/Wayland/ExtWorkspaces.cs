/*
 * Turns the compositor's workspace events into the page count and current page of one output. New
 * groups and workspaces are attached and listed as they are announced, and then update themselves.
 * Apply rebuilds the shown list from them at each done event, and Read works from that list alone,
 * so it does not see a change that is only half received.
 */
namespace Tarn.Desktop;

/// <summary>
/// The workspaces of one output through ext-workspace (<c>ext_workspace_manager_v1</c>): the group that holds the
/// output, its workspaces in their coordinates' order, the active one; taken whole at each <c>done</c>.
/// </summary>
internal sealed class ExtWorkspaces() : WaylandObject(Table), IWorkspacePages
{
    public const string InterfaceName = "ext_workspace_manager_v1";
    public static readonly WaylandInterface Table = WaylandProtocols.Get(InterfaceName);
    private static readonly uint GroupEvent = Table.Event("workspace_group");
    private static readonly uint WorkspaceEvent = Table.Event("workspace");
    private static readonly uint DoneEvent = Table.Event("done");

    /// <summary>
    /// Both lists are handed to the child objects, which remove themselves when the compositor
    /// drops them.
    /// </summary>
    private readonly List<ExtWorkspaceGroup> groups = [];
    private readonly List<ExtWorkspace> all = [];
    private readonly List<WorkspaceList.Workspace> shown = [];
    private WaylandOutput? output;

    public static ExtWorkspaces Bind(WaylandRegistry registry, WaylandGlobal global)
    {
        var manager = new ExtWorkspaces();
        manager.Attach(registry.Bind(global, Table, 1));
        return manager;
    }

    public void Follow(WaylandOutput on)
    {
        // Applied at once, since the done event that described this output may already have come
        // and another follows only on a change.
        output = on;
        Apply();
    }

    public (int Count, int Current) Read() => WorkspaceList.Pages(shown);

    // Its events come on the compositor's connection, which the window waits on already.
    public bool EventsWaiting(out int descriptor)
    {
        descriptor = -1;
        return false;
    }

    public void Dispose() { }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == GroupEvent)
        {
            var group = new ExtWorkspaceGroup(groups, all);
            // Attached while the event is being handled, so that the new object is ready for the
            // events that follow on it.
            group.Attach(args.Object(0));
            groups.Add(group);
        }
        else if (opcode == WorkspaceEvent)
        {
            var workspace = new ExtWorkspace(all);
            workspace.Attach(args.Object(0));
            all.Add(workspace);
        }
        else if (opcode == DoneEvent) Apply();
    }

    private void Apply()
    {
        // A done event that comes before Follow has no output to pick a group by; Follow applies
        // the state later.
        if (output is null) return;
        shown.Clear();
        foreach (var g in groups)
        {
            // Only the first group on the output counts. If it holds workspaces 1, 2 and 3 and 2
            // is hidden, 1 and 3 are shown; with no such group the list stays empty.
            if (!g.Outputs.Contains(output.Handle)) continue;
            foreach (var w in g.Workspaces)
                if (!w.HiddenState) shown.Add(new WorkspaceList.Workspace(w.Order, w.Name, w.Active));
            break;
        }
    }
}
