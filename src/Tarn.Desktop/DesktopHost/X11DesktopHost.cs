using static Tarn.Desktop.Xlib;

namespace Tarn.Desktop;

/// <summary>
/// The desktop host on X11, through a connection of its own beside raylib's: the monitors from RandR (the root
/// window's size without it), the background window by the window-manager conventions (a desktop-type window, kept
/// below, sticky, skipped by task bars and pagers, for window managers that ignore the type), the workspaces from the
/// root window's properties, and whether the wallpaper can be seen: a window over the whole monitor, optionally a
/// maximised one, a window fully over ours (a screen locker's, where no compositor runs), the screen saver on or the
/// screen powered down (DPMS).
/// </summary>
/// <remarks>
/// Workspaces and windows are followed by events (property changes on the root and on each client window, and the
/// visibility of ours), so <see cref="Poll"/> costs nothing while nothing happens; whether the wallpaper can be seen is
/// the <see cref="X11CoverWatch"/>'s, which the previewer's window shares. raylib's window is found by its process id
/// in the window tree: raylib's own handle on Linux is GLFW's, not the X window.
/// </remarks>
public sealed unsafe class X11DesktopHost : IDesktopHost
{
    // How often the window is put back on its monitor when the window manager moves it elsewhere.
    private const int MaxPlaceTries = 3;

    private readonly nint display;
    private readonly nuint root;
    private readonly X11Atoms atoms;
    // Whether the wallpaper can be seen; it also makes the X errors on this connection ignored.
    private readonly X11CoverWatch cover;
    private nuint window;
    private PixelRect monitor;
    private int workspaceCount = 1, currentWorkspace;
    private bool workspacesDirty = true, placeDirty, lowered;
    private int placeTries;
    private bool disposed;

    private X11DesktopHost(nint display, bool maximisedCovers)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        atoms = new X11Atoms(display);
        cover = new X11CoverWatch(display, atoms, ownPlace: false, maximisedCovers);
        Monitors = ReadMonitors();
        XSelectInput(display, root, PropertyChangeMask);
    }

    public DesktopBackend Backend => DesktopBackend.X11;

    public IReadOnlyList<DesktopMonitor> Monitors { get; }

    /// <summary>
    /// Opens the display named by DISPLAY; false with the message that names the fix when there is none (no display
    /// at all, a Wayland session without X11, a display that does not answer, no libX11). Call it before anything of
    /// raylib's: GLFW ends the process when it cannot open a display.
    /// </summary>
    public static bool TryOpen(bool maximisedCovers, out X11DesktopHost? host, out string error)
    {
        host = null;
        if (!TryOpenDisplay(out nint d, out error)) return false;
        host = new X11DesktopHost(d, maximisedCovers);
        return true;
    }

    /// <summary>Whether the display named by DISPLAY opens (see <see cref="TryOpen"/>); it is closed again at once.</summary>
    public static bool CheckDisplay(out string error)
    {
        if (!TryOpenDisplay(out nint d, out error)) return false;
        XCloseDisplay(d);
        return true;
    }

    private static bool TryOpenDisplay(out nint d, out string error)
    {
        d = 0;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = !string.IsNullOrEmpty(wayland)
                ? $"this is a Wayland session without X11 (WAYLAND_DISPLAY is '{wayland}', DISPLAY is not set), and the desktop host runs on X11 only. Log in to an X11 session, or run the previewer instead."
                : "there is no display (DISPLAY is not set). Run it in a desktop session, or start a virtual display (Xvfb :99 & export DISPLAY=:99).";
            return false;
        }
        try
        {
            d = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            error = "libX11.so.6 could not be loaded; install the X11 client library (Debian: libx11-6).";
            return false;
        }
        error = d == 0 ? $"the X display '{name}' (DISPLAY) cannot be opened: no X server answers there, or it refuses this user." : "";
        return d != 0;
    }

    public IBackgroundWindow OpenBackground(DesktopMonitor monitor, string title) => X11BackgroundWindow.Open(this, monitor, title);

    /// <summary>
    /// Makes raylib's window, found by this process's id and created hidden, the desktop background of a monitor: behind
    /// every other window, on every workspace, in no task bar or pager, covering the monitor. Call before showing it.
    /// </summary>
    public void MakeBackground(string windowTitle, DesktopMonitor onMonitor)
    {
        monitor = onMonitor.Bounds;
        window = FindWindow(root, Environment.ProcessId, depth: 2);
        if (window == 0) throw new InvalidOperationException($"The window '{windowTitle}' of this process was not found on the X display.");
        cover.Window = window;
        cover.Area = monitor;

        SetAtoms(window, atoms.WindowType, [atoms.TypeDesktop]);
        // Read at mapping; for window managers that ignore the desktop type.
        SetAtoms(window, atoms.State, [atoms.StateBelow, atoms.StateSticky, atoms.StateSkipTaskbar, atoms.StateSkipPager]);
        uint allDesktops = 0xFFFFFFFF;
        SetCardinals(window, atoms.Desktop, [allDesktops]);
        var hints = new XSizeHints
        {
            flags = USPosition | USSize | PMinSize | PMaxSize | PWinGravity,
            x = monitor.X, y = monitor.Y, width = monitor.Width, height = monitor.Height,
            min_width = monitor.Width, min_height = monitor.Height, max_width = monitor.Width, max_height = monitor.Height,
            win_gravity = StaticGravity,
        };
        XSetWMNormalHints(display, window, &hints);
        XMoveResizeWindow(display, window, monitor.X, monitor.Y, (uint)monitor.Width, (uint)monitor.Height);
        XSelectInput(display, window, VisibilityChangeMask | StructureNotifyMask);
        // In place before raylib's connection asks for the window to be mapped.
        XSync(display, False);
    }

    /// <summary>Once the window is shown: puts it back on its monitor when the window manager placed it elsewhere.</summary>
    public void KeepInPlace()
    {
        if (window == 0) return;
        if (!lowered)
        {
            // Once shown: to the bottom of its layer, below everything even where no window manager keeps desktop
            // windows there (and below a file manager's desktop with its icons).
            XLowerWindow(display, window);
            lowered = true;
        }
        placeDirty = false;
        XSync(display, False);
        // A window manager that insists on another place is given up on after a few tries, not fought at every event.
        if (!X11Properties.TryBounds(display, window, root, out var at, out _) || at == monitor || ++placeTries > MaxPlaceTries)
            return;
        XMoveResizeWindow(display, window, monitor.X, monitor.Y, (uint)monitor.Width, (uint)monitor.Height);
        XFlush(display);
    }

    public DesktopState Poll()
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            Take(in e);
        }
        if (placeDirty) KeepInPlace();
        if (workspacesDirty) ReadWorkspaces();
        return new DesktopState(workspaceCount, currentWorkspace, cover.Hidden());
    }

    public bool EventsWaiting(out int descriptor)
    {
        XFlush(display);
        descriptor = XConnectionNumber(display);
        return XPending(display) > 0;
    }

    public Vec2? Pointer() =>
        XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _) != 0 ? new Vec2(x, y) : null;

    public bool Activate(int processId)
    {
        foreach (var client in X11Properties.ReadWindowList(display, root, atoms.ClientList))
        {
            if (!TryCardinal(client, atoms.Pid, out uint pid) || pid != processId) continue;
            var message = new XClientMessageEvent
            {
                type = ClientMessage, window = client, message_type = atoms.ActiveWindow, format = 32,
            };
            // Source 2: a pager or a user's own action, which window managers honour at once.
            message.data[0] = 2;
            XSendEvent(display, root, False, SubstructureRedirectMask | SubstructureNotifyMask, &message);
            XFlush(display);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cover.Forget();
        XCloseDisplay(display);
    }

    // The workspaces and the window's place here; everything else of whether it can be seen in the cover watch.
    private void Take(in XEvent e)
    {
        if (e.Type == PropertyNotify && e.Window == root && (e.PropertyAtom == atoms.NumberOfDesktops || e.PropertyAtom == atoms.CurrentDesktop))
            workspacesDirty = true;
        if (e.Type == ConfigureNotify && e.Window == window) placeDirty = true;
        cover.Take(in e);
    }

    private void ReadWorkspaces()
    {
        workspacesDirty = false;
        workspaceCount = TryCardinal(root, atoms.NumberOfDesktops, out uint count) && count > 0 ? (int)Math.Min(count, int.MaxValue) : 1;
        currentWorkspace = TryCardinal(root, atoms.CurrentDesktop, out uint current) ? (int)Math.Min(current, (uint)(workspaceCount - 1)) : 0;
    }

    private List<DesktopMonitor> ReadMonitors()
    {
        int screen = XDefaultScreen(display);
        int width = XDisplayWidth(display, screen), height = XDisplayHeight(display, screen);
        float screenDpi = DesktopMonitor.DpiOf(width, XDisplayWidthMM(display, screen));
        var monitors = new List<DesktopMonitor>();
        try
        {
            var info = XRRGetMonitors(display, root, True, out int count);
            if (info is not null)
            {
                for (int i = 0; i < count; i++)
                {
                    var m = info[i];
                    if (m.width <= 0 || m.height <= 0) continue;
                    float dpi = m.mwidth > 0 ? DesktopMonitor.DpiOf(m.width, m.mwidth) : screenDpi;
                    monitors.Add(new DesktopMonitor(monitors.Count, AtomName(m.name) ?? $"monitor-{i}", new PixelRect(m.x, m.y, m.width, m.height), dpi, m.primary != 0));
                }
                XRRFreeMonitors(info);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No RandR 1.5 client library: the whole root window is one monitor.
        }
        if (monitors.Count == 0) monitors.Add(new DesktopMonitor(0, "screen", new PixelRect(0, 0, width, height), screenDpi, true));
        return monitors;
    }

    // The window of this process, searched from the root down a few levels (an unmapped window is a child of the root;
    // a window manager may have put a frame around a mapped one). By its process id alone, as the input's window is
    // found: the process opens one window (GLFW's hidden helper window carries no process id), and its title is no key,
    // since X keeps the plain title in Latin-1 and a wallpaper's name may have any letter.
    private nuint FindWindow(nuint parent, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            var list = new ReadOnlySpan<nuint>((void*)children, (int)count);
            foreach (var child in list)
                if (TryCardinal(child, atoms.Pid, out uint p) && p == pid && IsDrawable(child)) return child;
            if (depth > 1)
                foreach (var child in list)
                    if (FindWindow(child, pid, depth - 1) is var found && found != 0) return found;
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    // A window that shows something (InputOutput), not an input-only one.
    private bool IsDrawable(nuint w) => XGetWindowAttributes(display, w, out var a) != 0 && a.@class == InputOutput;

    private string? AtomName(nuint atom) => atom == 0 ? null : atoms.NameOf(atom);

    private void SetAtoms(nuint w, nuint property, ReadOnlySpan<nuint> values)
    {
        // Format 32 properties travel as C longs.
        fixed (nuint* data = values) XChangeProperty(display, w, property, XA_ATOM, 32, PropModeReplace, data, values.Length);
    }

    private void SetCardinals(nuint w, nuint property, ReadOnlySpan<uint> values)
    {
        Span<nuint> longs = stackalloc nuint[values.Length];
        for (int i = 0; i < values.Length; i++) longs[i] = values[i];
        fixed (nuint* data = longs) XChangeProperty(display, w, property, XA_CARDINAL, 32, PropModeReplace, data, values.Length);
    }

    private bool TryCardinal(nuint w, nuint property, out uint value) => X11Properties.TryCardinal(display, w, property, out value);
}
