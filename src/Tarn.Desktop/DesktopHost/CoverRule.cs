namespace Tarn.Desktop;

/// <summary>
/// Whether the windows on a monitor hide its wallpaper. A window that covers the whole monitor does (a fullscreen
/// game or video, or a borderless window the size of the screen); a maximised one does only when asked, as the
/// panels beside it still show a strip of the wallpaper.
/// </summary>
public static class CoverRule
{
    /// <summary>A window seen on the current workspace: where it is, and whether it is maximised both ways.</summary>
    public readonly record struct Window(PixelRect Bounds, bool Maximised);

    /// <summary>Why the monitor's wallpaper is hidden by the windows, or null when it can be seen.</summary>
    public static string? Covering(PixelRect monitor, IReadOnlyList<Window> windows, bool maximisedCovers)
    {
        foreach (var w in windows)
        {
            if (w.Bounds.Contains(monitor)) return "a window covers the whole monitor";
            // Maximised on this monitor: most of the window lies on it.
            if (maximisedCovers && w.Maximised && 2 * w.Bounds.OverlapArea(monitor) > w.Bounds.Area) return "a maximised window covers the monitor";
        }
        return null;
    }
}
