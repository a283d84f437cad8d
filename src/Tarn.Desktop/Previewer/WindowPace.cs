namespace Tarn.Desktop;

/// <summary>
/// When the previewer's window takes its next turn, on one clock in seconds: the wallpaper's next frame while it runs
/// (at its own rate, never faster than the monitor refreshes), the figures' refresh once a second while they show, and
/// a look at saved files and the settings' file at most <see cref="LookInterval"/> after the last turn; input and the
/// window's own events come in between, but never sooner than one refresh of the monitor after the last turn.
/// </summary>
public sealed class WindowPace
{
    /// <summary>The monitor's refresh rate where the platform gives none (as a virtual display does).</summary>
    public const int UnknownRefreshRate = 60;

    /// <summary>The longest rest between two turns, in seconds: saved files and the settings' file are looked at then.</summary>
    public const double LookInterval = 0.25;

    /// <summary>How often the figures refresh while they show, in seconds.</summary>
    public const double FiguresInterval = 1.0;

    private double nextFrame, nextFigures = double.NegativeInfinity, lastTurn = double.NegativeInfinity;

    /// <summary>Paces turns for a monitor of the given refresh rate; 0 or less is unknown (<see cref="UnknownRefreshRate"/>).</summary>
    public WindowPace(int refreshRate) => RefreshRate = refreshRate > 0 ? refreshRate : UnknownRefreshRate;

    /// <summary>The monitor's refresh rate, per second: the most turns and frames a second.</summary>
    public int RefreshRate { get; }

    /// <summary>When the wallpaper's next frame is due.</summary>
    public double NextFrame => nextFrame;

    /// <summary>The frames per second a wallpaper runs at: its own rate (none below 1), within the monitor's refresh.</summary>
    public int FrameRate(int wallpaperRate) => wallpaperRate > 0 ? Math.Min(wallpaperRate, RefreshRate) : RefreshRate;

    /// <summary>Notes the start of a turn.</summary>
    public void TurnAt(double now) => lastTurn = now;

    /// <summary>Whether the wallpaper's next frame is due.</summary>
    public bool FrameDue(double now) => now >= nextFrame;

    /// <summary>
    /// Notes a frame run at a time, at a frame rate: the next is due one interval after the one that was due, so the
    /// frames keep their rate on average; after a frame run early (input came) or late by more than a whole interval,
    /// one interval after this one, so they neither bunch up nor catch up in a burst.
    /// </summary>
    public void FrameRan(double now, int frameRate)
    {
        double interval = 1.0 / Math.Max(1, frameRate);
        nextFrame = now >= nextFrame && now < nextFrame + interval ? nextFrame + interval : now + interval;
    }

    /// <summary>Whether the figures are due for their refresh.</summary>
    public bool FiguresDue(double now) => now >= nextFigures;

    /// <summary>Notes the figures refreshed; the next refresh is one <see cref="FiguresInterval"/> later.</summary>
    public void FiguresRefreshed(double now) => nextFigures = now + FiguresInterval;

    /// <summary>Makes the figures due at once (they came into view).</summary>
    public void FiguresNow() => nextFigures = double.NegativeInfinity;

    /// <summary>
    /// When the next turn is due with nothing coming in: the wallpaper's next frame while it runs (frames keep their
    /// own schedule, whose rate is within the refresh, and the figures refresh on the first frame after they are due,
    /// so that they draw with it), else the figures' refresh while they show; and the next look at the latest. None but
    /// a frame sooner than one refresh after the last turn.
    /// </summary>
    public double NextTurn(bool running, bool figuresShown)
    {
        double next = Math.Max(lastTurn + LookInterval, EarliestTurn);
        if (running) next = Math.Min(next, nextFrame);
        else if (figuresShown) next = Math.Min(next, Math.Max(nextFigures, EarliestTurn));
        return next;
    }

    /// <summary>
    /// Until when what comes in (input, the window's events) waits: one refresh after the last turn, or the
    /// wallpaper's next frame if that is sooner, so that turns come no faster than the monitor refreshes.
    /// </summary>
    public double QuietUntil(bool running) => running ? Math.Min(EarliestTurn, nextFrame) : EarliestTurn;

    /// <summary>One refresh after the last turn.</summary>
    private double EarliestTurn => lastTurn + 1.0 / RefreshRate;
}
