namespace Tarn.Desktop;

/// <summary>Where the Wayland host reads the workspaces of its output from: ext-workspace, or Sway's IPC.</summary>
internal interface IWorkspacePages : IEventSource, IDisposable
{
    /// <summary>Follows the workspaces of this output from now on.</summary>
    void Follow(WaylandOutput output);

    /// <summary>The pages as of what came so far (count at least 1, current from 0); never waits.</summary>
    (int Count, int Current) Read();
}
