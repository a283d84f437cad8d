namespace Tarn.Desktop;

/// <summary>
/// What the desktop host asks of the platform's window system; <see cref="DesktopWindow"/> does everything else the
/// same on every platform (the wallpaper, its frames, its settings). X11 is <see cref="X11DesktopHost"/>, Wayland
/// <see cref="WaylandDesktopHost"/>; Windows and macOS would plug in here (docs/architecture.md). Every call comes from the window's thread. While no frame runs
/// the window sleeps on its own events and on the host's (<see cref="IEventSource"/>): the host's news wakes it.
/// </summary>
public interface IDesktopHost : IEventSource, IDisposable
{
    /// <summary>The window system it is, for the processes it starts (the settings window opens on the same one).</summary>
    DesktopBackend Backend { get; }

    /// <summary>The monitors, in the window system's order (<c>--monitor N</c> counts in it).</summary>
    IReadOnlyList<DesktopMonitor> Monitors { get; }

    /// <summary>
    /// Opens the window the wallpaper of a monitor is shown in, as that monitor's desktop background: behind every
    /// other window, on every workspace, in no task bar or pager, covering the monitor, its GL context current. The
    /// title names it where the window system shows titles.
    /// </summary>
    IBackgroundWindow OpenBackground(DesktopMonitor monitor, string title);

    /// <summary>Reads what changed since the last call (workspaces, whether the wallpaper can be seen), without waiting.</summary>
    DesktopState Poll();

    /// <summary>The pointer on the desktop in pixels (the origin of <see cref="PixelRect"/>), or null when unknown.</summary>
    Vec2? Pointer();

    /// <summary>What this window system does not tell and what the wallpaper does without it, each said once at the start.</summary>
    IReadOnlyList<string> Limits => [];

    /// <summary>Brings a window of another process to the front (the settings window); false when it has none.</summary>
    bool Activate(int processId);
}
