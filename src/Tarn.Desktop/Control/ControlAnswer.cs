namespace Tarn.Desktop;

/// <summary>What the desktop answers a request: done (with a message, or the status asked for), or refused with the reason.</summary>
/// <param name="Ok">Whether the request was done.</param>
/// <param name="Message">What was done, for the user, or why not when refused.</param>
/// <param name="Status">The answer to a status request.</param>
public sealed record ControlAnswer(bool Ok, string? Message = null, DesktopStatus? Status = null)
{
    /// <summary>Done, with what was done to say, if anything.</summary>
    public static ControlAnswer Done(string? message = null) => new(true, message);

    /// <summary>Refused, and why ("the wallpaper does not open: ..."); what ran goes on.</summary>
    public static ControlAnswer Refused(string reason) => new(false, reason);
}

/// <summary>What runs on the desktop, for <c>tarn status</c>.</summary>
/// <param name="Monitors">Each monitor and its wallpaper.</param>
/// <param name="Playlist">The playlist, when one runs.</param>
public sealed record DesktopStatus(IReadOnlyList<MonitorStatus> Monitors, PlaylistStatus? Playlist = null);

/// <summary>One monitor of the running desktop.</summary>
/// <param name="Index">Its number, from 0.</param>
/// <param name="Name">The window system's name for it ("HDMI-1").</param>
/// <param name="Width">Its width in pixels.</param>
/// <param name="Height">Its height in pixels.</param>
/// <param name="Wallpaper">The folder of the wallpaper it runs.</param>
/// <param name="Title">The wallpaper's name.</param>
/// <param name="FramesPerSecond">The frames it ran in the last second.</param>
/// <param name="Paused">Whether no frame runs.</param>
/// <param name="PausedBecause">Why ("tarn pause", "a window covers the whole monitor"), when paused.</param>
/// <param name="Quality">The quality it draws at and why ("quality auto: 60% (software GL: llvmpipe)"), or null where not told.</param>
public sealed record MonitorStatus(int Index, string Name, int Width, int Height, string Wallpaper, string Title, double FramesPerSecond, bool Paused, string? PausedBecause,
    string? Quality = null);

/// <summary>The playlist of the running desktop.</summary>
/// <param name="File">The playlist file.</param>
/// <param name="Current">The entry that runs (its wallpaper as the file names it).</param>
/// <param name="Next">The entry that comes next, or null when nothing changes by itself.</param>
/// <param name="NextAt">When it comes.</param>
/// <param name="Because">What brings it ("every 30m", "sunset-30m").</param>
/// <param name="Note">What the schedule has to say ("no sunrise today: polar night"), or null.</param>
public sealed record PlaylistStatus(string File, string? Current, string? Next, DateTimeOffset? NextAt, string? Because, string? Note);
