/*
 * Tracks which outputs and workspaces belong to one group, from the compositor's enter and leave
 * events. Workspaces are looked up by handle in the list ExtWorkspaces fills, so the group refers
 * to the same objects whose names and states are updated elsewhere. ExtWorkspaces then picks the
 * group whose outputs include the one it follows.
 */
namespace Tarn.Desktop;

/// <summary>A group of workspaces (<c>ext_workspace_group_handle_v1</c>): the outputs it is on and its workspaces.</summary>
internal sealed class ExtWorkspaceGroup(List<ExtWorkspaceGroup> groups, List<ExtWorkspace> all) : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("ext_workspace_group_handle_v1");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint OutputEnterEvent = Table.Event("output_enter");
    private static readonly uint OutputLeaveEvent = Table.Event("output_leave");
    private static readonly uint WorkspaceEnterEvent = Table.Event("workspace_enter");
    private static readonly uint WorkspaceLeaveEvent = Table.Event("workspace_leave");
    private static readonly uint RemovedEvent = Table.Event("removed");

    /// <summary>
    /// Raw object handles, compared with WaylandOutput.Handle.
    /// </summary>
    public List<nint> Outputs { get; } = [];

    public List<ExtWorkspace> Workspaces { get; } = [];

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == OutputEnterEvent) Outputs.Add(args.Object(0));
        else if (opcode == OutputLeaveEvent) Outputs.Remove(args.Object(0));
        else if (opcode == WorkspaceEnterEvent || opcode == WorkspaceLeaveEvent)
        {
            nint handle = args.Object(0);
            var workspace = all.Find(w => w.Handle == handle);
            // A handle that is not in the shared list, such as that of a workspace already
            // removed, is ignored.
            if (workspace is null) return;
            if (opcode == WorkspaceEnterEvent) Workspaces.Add(workspace);
            else Workspaces.Remove(workspace);
        }
        else if (opcode == RemovedEvent)
        {
            // Once out of the list, the group can no longer be picked for an output.
            groups.Remove(this);
            SendDestructor(DestroyOpcode);
        }
    }
}
