namespace Tarn.Desktop;

/// <summary>
/// Whether a Wayland output's wallpaper can be seen, from what the compositor offers: the toplevels on it (a fullscreen
/// one, or a maximised one when that counts), its power, and the session's idleness. Each protocol it lacks is named
/// once in the host's limits, and the rest goes on without it.
/// </summary>
internal sealed class WaylandCourtesy
{
    private readonly bool maximisedCovers;
    private readonly ForeignToplevels? toplevels;
    private readonly BoundGlobal? powerManager;
    private readonly IdleWatch? idle;
    private WaylandOutput? output;
    private OutputPower? power;

    public WaylandCourtesy(WaylandConnection connection, WaylandSeat? seat, bool maximisedCovers, int idleSeconds, List<string> limits)
    {
        this.maximisedCovers = maximisedCovers;
        var registry = connection.Registry;
        if (registry.Find(ForeignToplevels.InterfaceName) is { } t)
        {
            toplevels = new ForeignToplevels();
            toplevels.Attach(registry.Bind(t, ForeignToplevels.Table, ForeignToplevels.MostVersion));
        }
        else limits.Add($"The compositor offers no {ForeignToplevels.InterfaceName}: a fullscreen window does not stop the wallpaper's frames (unless the compositor stops asking for them).");
        if (registry.Find(OutputPower.ManagerName) is { } p)
        {
            powerManager = new BoundGlobal(OutputPower.ManagerTable);
            powerManager.Attach(registry.Bind(p, OutputPower.ManagerTable, 1));
        }
        else limits.Add($"The compositor offers no {OutputPower.ManagerName}: an output powered off is seen only when the compositor stops asking for pictures.");
        var idler = registry.Find(IdleWatch.NotifierName) ?? registry.Find(IdleWatch.KdeName);
        if (idler is { } i && seat is not null)
        {
            var manager = new BoundGlobal(WaylandProtocols.Get(i.Interface));
            manager.Attach(registry.Bind(i, manager.Interface, 1));
            idle = IdleWatch.Follow(manager, seat, idleSeconds);
        }
        else limits.Add($"The compositor offers neither {IdleWatch.NotifierName} nor {IdleWatch.KdeName}: the wallpaper runs on while the session is idle.");
    }

    /// <summary>Follows the output the wallpaper is on.</summary>
    public void Follow(WaylandOutput on)
    {
        output = on;
        if (powerManager is not null) power = OutputPower.Follow(powerManager, on);
    }

    /// <summary>An output went away: nothing of it is followed any more.</summary>
    public void Forget(WaylandOutput gone)
    {
        if (!ReferenceEquals(gone, output)) return;
        power?.Release();
        power = null;
    }

    /// <summary>Why the wallpaper cannot be seen on its output right now, or null when it can.</summary>
    public string? Hidden
    {
        get
        {
            if (output is null) return null;
            if (power is { Off: true }) return "the output is powered off";
            if (idle is { Idle: true }) return "the session is idle";
            return toplevels?.Covering(output, maximisedCovers);
        }
    }
}
