namespace Tarn.Desktop;

/// <summary>Picks where the workspaces come from: ext-workspace where the compositor offers it, Sway's IPC (SWAYSOCK) otherwise.</summary>
internal static class WorkspacePages
{
    /// <summary>The source of the workspaces, or null (with a line in the limits) when the compositor tells none.</summary>
    public static IWorkspacePages? Open(WaylandConnection connection, List<string> limits)
    {
        if (connection.Registry.Find(ExtWorkspaces.InterfaceName) is { } global) return ExtWorkspaces.Bind(connection.Registry, global);
        string? sway = Environment.GetEnvironmentVariable("SWAYSOCK");
        if (!string.IsNullOrEmpty(sway))
        {
            if (SwayWorkspaces.TryOpen(sway, out var pages, out string why)) return pages;
            limits.Add($"Sway's IPC socket (SWAYSOCK '{sway}') does not answer ({why}): the wallpaper stays on one page.");
            return null;
        }
        limits.Add($"The compositor tells no workspaces (no {ExtWorkspaces.InterfaceName}, no SWAYSOCK): the wallpaper stays on one page.");
        return null;
    }
}
