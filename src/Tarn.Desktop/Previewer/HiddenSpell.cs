using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The stretches in which the window system hid the previewer's window (covered by another window, minimised, the
/// screen blanked) and its wallpaper's frames were paused, so that the panel can say so once the window shows again:
/// "paused while covered for 2 min". Only stretches after the window was first seen count: one that opens hidden (or
/// is not mapped yet at its first look) has nothing to tell. Times in seconds on one clock.
/// </summary>
public sealed class HiddenSpell
{
    private string? cause;
    private double since;
    private bool seen;

    /// <summary>What the last stretch was, once it ended ("Paused while covered for 2 min"); null before the first.</summary>
    public string? Note { get; private set; }

    /// <summary>
    /// Takes why the window is hidden now (a short cause: "covered", "minimised"), or null when it is seen; true when
    /// a stretch just ended and <see cref="Note"/> tells it.
    /// </summary>
    public bool Follow(double now, string? hiddenBy)
    {
        if (!seen)
        {
            seen = hiddenBy is null;
            return false;
        }
        if (hiddenBy == cause) return false;
        if (cause is null) since = now;
        // A stretch that changes its cause (covered, then minimised) counts from its start and is told by its last.
        if (hiddenBy is not null)
        {
            cause = hiddenBy;
            return false;
        }
        Note = $"Paused while {cause} for {Duration(now - since)}";
        cause = null;
        return true;
    }

    /// <summary>A stretch of time as the panel says it: "12 s" under a minute, "2 min" under an hour, then "1 h 5 min".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Max(0, Math.Round(seconds));
        if (s < 60) return string.Create(CultureInfo.InvariantCulture, $"{s} s");
        long minutes = s / 60;
        if (minutes < 60) return string.Create(CultureInfo.InvariantCulture, $"{minutes} min");
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60} min");
    }
}
