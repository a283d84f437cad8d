namespace Tarn.Desktop;

/// <summary>What a request asks of the running desktop.</summary>
public enum ControlCommand
{
    /// <summary>Change the wallpaper in place, cross-fading.</summary>
    Set,

    /// <summary>Stop the frames (and the sound) until resumed.</summary>
    Pause,

    /// <summary>Run the frames again after a pause.</summary>
    Resume,

    /// <summary>Go on to the playlist's next wallpaper.</summary>
    Next,

    /// <summary>Tell what runs on which monitor.</summary>
    Status,
}

/// <summary>One request read from a control line.</summary>
/// <param name="Command">What is asked.</param>
/// <param name="Wallpaper">For <see cref="ControlCommand.Set"/>: the wallpaper as the line names it (a full folder path or an installed id).</param>
/// <param name="Monitor">For set: the monitor, from 0, or null for every monitor.</param>
/// <param name="FadeSeconds">For set: how long the cross-fade from the old picture to the new takes.</param>
public sealed record ControlRequest(ControlCommand Command, string? Wallpaper = null, int? Monitor = null, double FadeSeconds = ControlRequest.DefaultFadeSeconds)
{
    /// <summary>The cross-fade of a set that names none.</summary>
    public const double DefaultFadeSeconds = 1;

    /// <summary>The longest cross-fade.</summary>
    public const double MaxFadeSeconds = 60;

    /// <summary>The highest monitor number a request may name.</summary>
    public const int MaxMonitor = 63;
}

/// <summary>A set request as the host gets it: the wallpaper's folder found, the rest as asked.</summary>
/// <param name="Folder">The wallpaper's folder, a full path (it exists; whether it opens is the host's to find).</param>
/// <param name="Monitor">The monitor, from 0, or null for every monitor.</param>
/// <param name="FadeSeconds">The cross-fade's length, 0 to <see cref="ControlRequest.MaxFadeSeconds"/>.</param>
public sealed record SetRequest(string Folder, int? Monitor, double FadeSeconds);
