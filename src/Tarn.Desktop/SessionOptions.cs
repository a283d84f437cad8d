namespace Tarn.Desktop;

/// <summary>How a <see cref="WallpaperSession"/> starts: the settings it keeps, the phone's screen, pages and tilt.</summary>
public sealed class SessionOptions
{
    /// <summary>
    /// Whether the user's settings file is read and written (the previewer window). When false the host app keeps
    /// its values in a temporary folder that is removed with the session, so a render never depends on what the
    /// user last set and never changes it.
    /// </summary>
    public bool UseUserSettings { get; init; }

    /// <summary>The config root of the user's settings (default: the user's config folder); for tests.</summary>
    public string? ConfigRoot { get; init; }

    /// <summary>Setting values by key that replace the user's or the manifest's before the first frame.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Overrides { get; init; } = [];

    /// <summary>The screen size, or null for the wallpaper's own.</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>The orientation to turn the phone to, or null to keep the screen size's own.</summary>
    public ScreenOrientation? Orientation { get; init; }

    /// <summary>The number of home-screen pages.</summary>
    public int PageCount { get; init; } = 5;

    /// <summary>The page shown at the start (reached at once, without a glide), or null for the middle page.</summary>
    public int? Page { get; init; }

    /// <summary>Sees every wire text between the host app and the scene from the first one on (the message log).</summary>
    public Action<WireDirection, string>? WireObserver { get; init; }

    /// <summary>A tilt in degrees held for the whole session (pinned), or null for a phone at rest.</summary>
    public Vec2? Tilt { get; init; }

    /// <summary>Whether the phone's screen starts switched off (no frame runs until it is switched on).</summary>
    public bool ScreenOff { get; init; }
}
