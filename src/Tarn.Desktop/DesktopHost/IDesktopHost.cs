namespace Tarn.Desktop;

/// <summary>
/// What the desktop host asks of the platform's window system; <see cref="DesktopWindow"/> does everything else the
/// same on every platform (the wallpaper, its frames, its settings). X11 is <see cref="X11DesktopHost"/>; Windows and
/// macOS would plug in here (docs/architecture.md). Every call comes from the window's thread. While no frame runs
/// the window sleeps on its own events and on the host's (<see cref="IEventSource"/>): the host's news wakes it.
/// </summary>
public interface IDesktopHost : IEventSource, IDisposable
{
    /// <summary>The monitors, in the window system's order (<c>--monitor N</c> counts in it).</summary>
    IReadOnlyList<DesktopMonitor> Monitors { get; }

    /// <summary>
    /// Makes raylib's window, known by its title and created hidden, the desktop background of a monitor: behind
    /// every other window, on every workspace, in no task bar or pager, covering the monitor. Call before showing it.
    /// </summary>
    void MakeBackground(string windowTitle, DesktopMonitor monitor);

    /// <summary>Once the window is shown: puts it back on its monitor when the window manager placed it elsewhere.</summary>
    void KeepInPlace();

    /// <summary>Reads what changed since the last call (workspaces, whether the wallpaper can be seen), without waiting.</summary>
    DesktopState Poll();

    /// <summary>The pointer on the desktop in pixels (the origin of <see cref="PixelRect"/>), or null when unknown.</summary>
    Vec2? Pointer();

    /// <summary>Brings a window of another process to the front (the settings window); false when it has none.</summary>
    bool Activate(int processId);
}
