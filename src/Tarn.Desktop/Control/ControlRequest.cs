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

    /// <summary>Change the picture's quality on every monitor, and remember it for the next start.</summary>
    Quality,
}

/// <summary>Who chose a quality that a request sets, for the log and the status.</summary>
public enum QualitySource
{
    /// <summary><c>tarn quality</c> (or any other client that does not say).</summary>
    Command,

    /// <summary>The settings window's "Picture quality" row.</summary>
    SettingsWindow,
}

/// <summary>One request read from a control line.</summary>
/// <param name="Command">What is asked.</param>
/// <param name="Wallpaper">For <see cref="ControlCommand.Set"/>: the wallpaper as the line names it (a full folder path or an installed id).</param>
/// <param name="Monitor">For set: the monitor, from 0, or null for every monitor.</param>
/// <param name="FadeSeconds">For set: how long the cross-fade from the old picture to the new takes.</param>
/// <param name="Quality">For <see cref="ControlCommand.Quality"/>: the quality asked for.</param>
/// <param name="ChosenIn">For quality: who chose it.</param>
public sealed record ControlRequest(ControlCommand Command, string? Wallpaper = null, int? Monitor = null, double FadeSeconds = ControlRequest.DefaultFadeSeconds,
    QualityMode Quality = QualityMode.Auto, QualitySource ChosenIn = QualitySource.Command)
{
    /// <summary>What the log and the status say of a quality chosen by the source given.</summary>
    public static string ChosenBy(QualitySource source) =>
        source == QualitySource.SettingsWindow ? "chosen in the settings window" : "chosen by tarn quality";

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
