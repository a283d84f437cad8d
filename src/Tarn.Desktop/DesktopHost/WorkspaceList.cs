namespace Tarn.Desktop;

/// <summary>
/// The home-screen pages from a compositor's workspaces on one output: the workspaces in their order there (a
/// number, then a name, as a bar shows them), the active one the current page. Without any, one page.
/// </summary>
public static class WorkspaceList
{
    /// <summary>One workspace of the output: where it sorts (its number or coordinate; none for a named one), its name, whether it is shown.</summary>
    public readonly record struct Workspace(int? Order, string Name, bool Active);

    /// <summary>The pages: how many there are (at least 1) and the one shown (0 when none is).</summary>
    public static (int Count, int Current) Pages(IReadOnlyList<Workspace> workspaces)
    {
        if (workspaces.Count == 0) return (1, 0);
        var sorted = workspaces.OrderBy(w => w.Order is null ? 1 : 0).ThenBy(w => w.Order ?? 0).ThenBy(w => w.Name, StringComparer.Ordinal).ToList();
        int current = sorted.FindIndex(w => w.Active);
        return (sorted.Count, Math.Max(0, current));
    }
}
