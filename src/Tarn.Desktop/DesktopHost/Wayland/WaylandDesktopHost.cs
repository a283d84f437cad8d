namespace Tarn.Desktop;

/// <summary>
/// The desktop host on Wayland, with no X server: a connection to the compositor of WAYLAND_DISPLAY, its outputs
/// (with xdg-output's logical sizes where offered) as the monitors, a layer surface per output as the background
/// (<see cref="LayerBackground"/>), the workspaces as the pages where the compositor tells them (ext-workspace, or
/// Sway's IPC), and whether the wallpaper can be seen: a fullscreen (or with <c>--pause-under-maximised</c> a
/// maximised) toplevel on the output (wlr foreign-toplevel), the output powered off (wlr output-power), the session
/// idle (ext-idle-notify, or KDE's idle protocol). What the compositor does not offer is said once in
/// <see cref="Limits"/> and the rest goes on.
/// </summary>
public sealed class WaylandDesktopHost : IDesktopHost
{
    /// <summary>How long without input counts as the session idle, in seconds, where the compositor tells it.</summary>
    public const int IdleSeconds = 300;

    private readonly WaylandConnection connection;
    private readonly DesktopOptions options;
    private readonly WlCompositor compositor = new();
    private readonly LayerShell layerShell = new();
    private readonly XdgOutputManager? xdgOutputs;
    private readonly WaylandSeat? seat;
    private readonly List<WaylandOutput> outputs = [];
    private readonly List<string> limits = [];
    private readonly WaylandCourtesy courtesy;
    private readonly IWorkspacePages? pages;
    private LayerBackground? window;
    private int announced;
    private bool disposed;

    private WaylandDesktopHost(WaylandConnection connection, DesktopOptions options)
    {
        this.connection = connection;
        this.options = options;
        var registry = connection.Registry;
        compositor.Attach(registry.Bind(registry.Find("wl_compositor")!.Value, WlCompositor.Table, WlCompositor.MostVersion));
        layerShell.Attach(registry.Bind(registry.Find(LayerShell.InterfaceName)!.Value, LayerShell.Table, LayerShell.MostVersion));
        if (registry.Find("zxdg_output_manager_v1") is { } xdg)
        {
            xdgOutputs = new XdgOutputManager();
            xdgOutputs.Attach(registry.Bind(xdg, XdgOutputManager.Table, XdgOutputManager.MostVersion));
        }
        if (registry.Find("wl_seat") is { } seatGlobal)
        {
            seat = new WaylandSeat(wantsKeyboard: false);
            seat.Attach(registry.Bind(seatGlobal, WaylandSeat.Table, WaylandSeat.MostVersion));
        }
        else limits.Add("The compositor offers no seat (wl_seat): clicks on the desktop do not reach the wallpaper.");
        foreach (var global in registry.Globals)
            if (global.Interface == "wl_output") AddOutput(global);
        registry.Added += OnAdded;
        registry.Removed += OnRemoved;
        courtesy = new WaylandCourtesy(connection, seat, options.PauseUnderMaximised, IdleSeconds, limits);
        pages = WorkspacePages.Open(connection, limits);
        // The outputs' names and sizes, the seat's pointer, the first states of the rest.
        connection.Roundtrip();
        connection.Roundtrip();
    }

    /// <summary>
    /// Connects to the compositor named by WAYLAND_DISPLAY; false with the message that names the fix when none answers
    /// or it lacks layer-shell (a compositor that has no background layer for clients: an X11 session or the previewer
    /// serve then).
    /// </summary>
    public static bool TryOpen(DesktopOptions options, out WaylandDesktopHost? host, out string error)
    {
        host = null;
        WaylandConnection connection;
        try
        {
            connection = WaylandConnection.Connect();
        }
        catch (WaylandException ex)
        {
            error = ex.Message;
            return false;
        }
        try
        {
            if (connection.Registry.Find(LayerShell.InterfaceName) is null)
            {
                error = "this Wayland compositor offers no layer-shell (zwlr_layer_shell_v1), which a wallpaper needs to lie behind the windows " +
                        "(KDE Plasma, Sway and the other wlroots compositors, niri and COSMIC offer it; GNOME does not). " +
                        "Log in to an X11 session to run it on the desktop, or watch it in the previewer (tarn preview).";
                connection.Dispose();
                return false;
            }
            if (connection.Registry.Find("wl_compositor") is null)
            {
                error = "this Wayland compositor offers no wl_compositor, so nothing can be shown on it.";
                connection.Dispose();
                return false;
            }
            host = new WaylandDesktopHost(connection, options);
            error = "";
            return true;
        }
        catch (WaylandException ex)
        {
            connection.Dispose();
            error = ex.Message;
            return false;
        }
    }

    public DesktopBackend Backend => DesktopBackend.Wayland;

    public IReadOnlyList<DesktopMonitor> Monitors
    {
        get
        {
            var monitors = new List<DesktopMonitor>(outputs.Count);
            foreach (var o in outputs)
                if (o.Described) monitors.Add(o.ToMonitor() with { Index = monitors.Count, Primary = monitors.Count == 0 });
            return monitors;
        }
    }

    /// <summary>What the compositor does not offer and what that leaves out, each said once.</summary>
    public IReadOnlyList<string> Limits => limits;

    /// <summary>The outputs came or went since the last call (for the process that follows them).</summary>
    public bool TakeOutputsChanged()
    {
        bool changed = outputsChanged;
        outputsChanged = false;
        return changed;
    }

    private bool outputsChanged;

    public IBackgroundWindow OpenBackground(DesktopMonitor monitor, string title)
    {
        if (window is not null) throw new InvalidOperationException("This process shows one output's wallpaper, and it is open already.");
        var output = Find(monitor) ?? throw new WaylandException($"the output '{monitor.Name}' is gone.");
        uint layer = options.Layer == DesktopLayer.Background ? LayerShell.Background : LayerShell.Bottom;
        window = LayerBackground.Open(connection, compositor, layerShell, output, seat?.Pointer, layer, takesInput: !options.NoInput);
        courtesy.Follow(output);
        pages?.Follow(output);
        return window;
    }

    public DesktopState Poll()
    {
        var (count, current) = pages?.Read() ?? (1, 0);
        return new DesktopState(count, current, courtesy.Hidden);
    }

    public bool EventsWaiting(out int descriptor)
    {
        // The compositor's own events wake the window's wait on its connection; the pages may come on a socket of their own.
        if (pages is not null) return pages.EventsWaiting(out descriptor);
        descriptor = -1;
        return false;
    }

    public Vec2? Pointer() =>
        window?.PointerOver is { } p && Find(window.Output) is { } o ? new Vec2(o.Logical.X + p.X, o.Logical.Y + p.Y) : null;

    // A Wayland client cannot raise another's window without a token from a user's action.
    public bool Activate(int processId) => false;

    /// <summary>Waits for the compositor's news (an output plugged in or out), or for the other source's, for at most the time given.</summary>
    public void Wait(int timeoutMs, IEventSource? also = null)
    {
        int fd = -1;
        if (also is not null && also.EventsWaiting(out fd)) return;
        if (fd >= 0) connection.Dispatch(timeoutMs, [fd]);
        else connection.Dispatch(timeoutMs);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        window?.Dispose();
        pages?.Dispose();
        connection.Dispose();
    }

    private WaylandOutput? Find(DesktopMonitor monitor)
    {
        foreach (var o in outputs)
            if (o.Name == monitor.Name) return o;
        return null;
    }

    private WaylandOutput? Find(WaylandOutput output) => outputs.Contains(output) ? output : null;

    private void AddOutput(WaylandGlobal global)
    {
        var output = new WaylandOutput(global, announced++);
        output.Attach(connection.Registry.Bind(global, WaylandOutput.Table, WaylandOutput.MostVersion));
        output.Describe(xdgOutputs);
        outputs.Add(output);
        outputsChanged = true;
    }

    private void OnAdded(WaylandGlobal global)
    {
        if (global.Interface == "wl_output") AddOutput(global);
    }

    private void OnRemoved(WaylandGlobal global)
    {
        int i = outputs.FindIndex(o => o.Global.Name == global.Name);
        if (i < 0) return;
        var output = outputs[i];
        outputs.RemoveAt(i);
        courtesy.Forget(output);
        output.Release();
        outputsChanged = true;
    }
}
