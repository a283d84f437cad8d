namespace Tarn.Desktop;

/// <summary>
/// The window one monitor's wallpaper is shown in, as a window system makes it (<see cref="IDesktopHost.OpenBackground"/>):
/// a GL context is current on it from its opening to its end, and everything else of the wallpaper (the session, its
/// frames, pages, courtesy and settings) is <see cref="DesktopWindow"/>'s, the same on every window system. Every
/// call comes from the window's thread.
/// </summary>
public interface IBackgroundWindow : IDisposable
{
    /// <summary>The size of its picture in pixels.</summary>
    int Width { get; }

    /// <summary>The size of its picture in pixels.</summary>
    int Height { get; }

    /// <summary>Whether the window was closed (by the window system or the user).</summary>
    bool CloseRequested { get; }

    /// <summary>Whether every button change is seen, not only the buttons' state once per frame.</summary>
    bool SeesEveryButtonChange { get; }

    /// <summary>Whether the window system keeps its picture while it is hidden, so that it need not be shown again after.</summary>
    bool KeepsPicture { get; }

    /// <summary>Whether its picture may be gone without a new one being drawn (no event tells it), so every frame shows it.</summary>
    bool ShowsEveryFrame { get; }

    /// <summary>Whether anything came from the user in this frame (<see cref="QueuedInput.Stirred"/>).</summary>
    bool Stirred { get; }

    /// <summary>Why the window itself cannot be seen (the compositor asks it for no pictures), or null.</summary>
    string? Hidden { get; }

    /// <summary>The pointer over the window in this frame: its place in window pixels, the queued left button, the wheel.</summary>
    MouseState Mouse { get; }

    /// <summary>Takes what came since the last frame, without waiting; throws when the window system went away.</summary>
    void Poll();

    /// <summary>Shows the target's picture over the whole window.</summary>
    void Show(OffscreenTarget target);

    /// <summary>Runs at most this many frames per second from now on.</summary>
    void SetFrameRate(int fps);

    /// <summary>
    /// Ends a frame (<paramref name="shown"/>: it showed a picture): waits until the loop's clock reaches
    /// <paramref name="nextFrame"/> in seconds, and where the window system paces the pictures, until it asks for the
    /// next, taking the window's events meanwhile.
    /// </summary>
    void EndFrame(bool shown, System.Diagnostics.Stopwatch clock, double nextFrame);

    /// <summary>
    /// Sleeps while no frame runs: until the window has an event, one of the other sources has one (the desktop host's
    /// news, a control request) or the time is up; then takes the window's events.
    /// </summary>
    void Wait(int timeoutMs, params ReadOnlySpan<IEventSource?> also);
}
