namespace Tarn.Desktop;

/// <summary>
/// A connection to the window system whose events end an idle window's sleep (<see cref="QueuedInput.WaitForEvents"/>):
/// the window's own events, and beside them the desktop host's news (workspaces, windows over the wallpaper).
/// </summary>
public interface IEventSource
{
    /// <summary>
    /// Sends what it still holds unsent, and tells whether events are waiting to be read already; when none are, gives
    /// the file descriptor that becomes readable when one comes, or −1 when there is none to watch.
    /// </summary>
    bool EventsWaiting(out int descriptor);
}
