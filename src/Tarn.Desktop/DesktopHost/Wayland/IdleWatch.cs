namespace Tarn.Desktop;

/// <summary>
/// Whether the seat's user has been idle for a while, as the compositor tells: ext-idle-notify
/// (<c>ext_idle_notification_v1</c>: idled, resumed) or KDE's idle protocol (<c>org_kde_kwin_idle_timeout</c>: idle,
/// resumed), whichever it offers, the first preferred.
/// </summary>
internal sealed class IdleWatch : WaylandObject
{
    public const string NotifierName = "ext_idle_notifier_v1", KdeName = "org_kde_kwin_idle";

    private readonly uint idleEvent, resumedEvent;

    private IdleWatch(WaylandInterface iface) : base(iface)
    {
        idleEvent = iface.Event(iface.Name == KdeTimeout ? "idle" : "idled");
        resumedEvent = iface.Event("resumed");
    }

    private const string KdeTimeout = "org_kde_kwin_idle_timeout";

    public bool Idle { get; private set; }

    /// <summary>Watches the seat through the global bound as <paramref name="manager"/> (either protocol's), idle after the time given.</summary>
    public static IdleWatch Follow(WaylandObject manager, WaylandSeat seat, int seconds)
    {
        bool kde = manager.Interface.Name == KdeName;
        var iface = WaylandProtocols.Get(kde ? KdeTimeout : "ext_idle_notification_v1");
        var watch = new IdleWatch(iface);
        uint ms = (uint)seconds * 1000;
        ReadOnlySpan<WlArgument> args = kde
            ? [WlArgument.NewId, WlArgument.Of(seat.Handle), WlArgument.Of(ms)]
            : [WlArgument.NewId, WlArgument.Of(ms), WlArgument.Of(seat.Handle)];
        uint opcode = manager.Interface.Request(kde ? "get_idle_timeout" : "get_idle_notification");
        watch.Attach(manager.Create(opcode, iface, args));
        return watch;
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == idleEvent) Idle = true;
        else if (opcode == resumedEvent) Idle = false;
    }
}
