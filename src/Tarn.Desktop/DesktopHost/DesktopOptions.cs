using System.Globalization;

namespace Tarn.Desktop;

/// <summary>How <c>desktop WALLPAPER</c> runs, as its command line gave it.</summary>
public sealed record DesktopOptions
{
    /// <summary>The default frame cap on battery.</summary>
    public const int DefaultBatteryFps = 15;

    /// <summary>The highest frame cap the options take.</summary>
    public const int MaxFps = 240;

    /// <summary>The wallpaper folder, as a full path; empty when a playlist runs instead.</summary>
    public string Folder { get; init; } = "";

    /// <summary>The playlist file, as a full path, or null for the one wallpaper of <see cref="Folder"/>.</summary>
    public string? Playlist { get; init; }

    /// <summary>For the process of one monitor of several: the playlist's seed, as the first process chose it (null: the file's, or a new one).</summary>
    public int? PlaylistSeed { get; init; }

    /// <summary>For the process of one monitor of several: when the playlist's turns started (null: now).</summary>
    public DateTimeOffset? PlaylistStart { get; init; }

    /// <summary>For tests: the instant the playlist's clock starts from (it runs on at the real pace), or null for the real clock.</summary>
    public DateTimeOffset? TestClock { get; init; }

    /// <summary>
    /// For the process of one monitor of several: the private control folder whose socket the first process passes
    /// requests to ("" for none); null: this process serves the user's control socket itself.
    /// </summary>
    public string? ControlFolder { get; init; }

    /// <summary>The monitor to run on, or null for every monitor.</summary>
    public int? Monitor { get; init; }

    /// <summary>The monitor to run on by its name, or null (see <see cref="Monitor"/>).</summary>
    public string? MonitorName { get; init; }

    /// <summary>At most this many frames per second, or null for the wallpaper's own rate.</summary>
    public int? Fps { get; init; }

    /// <summary>At most this many frames per second while on battery.</summary>
    public int BatteryFps { get; init; } = DefaultBatteryFps;

    /// <summary>Whether the pointer tilts the wallpaper.</summary>
    public bool Parallax { get; init; }

    /// <summary>The tilt in degrees with the pointer at a monitor's edge.</summary>
    public float ParallaxStrength { get; init; } = PointerParallax.DefaultStrength;

    /// <summary>Whether a maximised window over the monitor stops the frames too.</summary>
    public bool PauseUnderMaximised { get; init; }

    /// <summary>The window system to run on.</summary>
    public DesktopBackend Backend { get; init; }

    /// <summary>On Wayland: the layer the wallpaper lies on.</summary>
    public DesktopLayer Layer { get; init; }

    /// <summary>On Wayland: the wallpaper takes no clicks (an empty input region), so they reach the desktop shell below.</summary>
    public bool NoInput { get; init; }

    /// <summary>The quality of the picture: auto (the default) holds the frame rate by the internal size.</summary>
    public QualityMode Quality { get; init; }

    /// <summary>Whether <see cref="Quality"/> was given by <c>--quality</c>, rather than remembered (or auto by default).</summary>
    public bool QualityGiven { get; init; }

    /// <summary>For tests: a folder where the status is written and frames are dumped on request, or null.</summary>
    public string? TestFolder { get; init; }

    /// <summary>
    /// The options as they go on a command line after <c>desktop WALLPAPER</c> (only those not at their default), for
    /// a child process per monitor and for the autostart entry. The monitor and the test folder are the caller's.
    /// </summary>
    public List<string> RunArguments()
    {
        var args = new List<string>();
        if (Fps is { } fps) args.AddRange(["--fps", Text(fps)]);
        if (BatteryFps != DefaultBatteryFps) args.AddRange(["--battery-fps", Text(BatteryFps)]);
        if (Parallax) args.Add("--parallax");
        if (Parallax && ParallaxStrength != PointerParallax.DefaultStrength) args.AddRange(["--parallax-strength", ParallaxStrength.ToString(CultureInfo.InvariantCulture)]);
        if (PauseUnderMaximised) args.Add("--pause-under-maximised");
        if (Backend != DesktopBackend.Auto) args.AddRange(["--backend", BackendName(Backend)]);
        if (Layer != DesktopLayer.Bottom) args.AddRange(["--layer", "background"]);
        if (NoInput) args.Add("--no-input");
        // A quality given on the command line is kept; one remembered is read again at the next start.
        if (QualityGiven) args.AddRange(["--quality", QualityModes.Name(Quality)]);
        return args;
    }

    /// <summary>
    /// The command line of the process that runs one monitor of this desktop (its number or name): what it shows (the
    /// wallpaper, or the playlist with its seed and start), the options, and its folders for tests and control.
    /// </summary>
    public List<string> MonitorArguments(string monitor, string? testFolder, string? controlFolder)
    {
        var args = new List<string> { "desktop" };
        if (Playlist is { } playlist)
        {
            args.AddRange(["--playlist", playlist]);
            if (PlaylistSeed is { } seed) args.AddRange(["--playlist-seed", Text(seed)]);
            if (PlaylistStart is { } start) args.AddRange(["--playlist-start", Instant(start)]);
        }
        else args.Add(Folder);
        args.AddRange(["--monitor", monitor]);
        args.AddRange(RunArguments());
        // The monitors' processes draw what this one read, rather than each reading the remembered file again.
        if (!QualityGiven) args.AddRange(["--quality", QualityModes.Name(Quality)]);
        if (TestClock is { } clock) args.AddRange(["--test-clock", Instant(clock)]);
        if (testFolder is not null) args.AddRange(["--test-folder", testFolder]);
        if (controlFolder is not null) args.AddRange(["--control-folder", controlFolder]);
        return args;
    }

    /// <summary>An instant as the hidden options take it (ISO 8601 with its offset).</summary>
    public static string Instant(DateTimeOffset at) => at.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The backend as <c>--backend</c> names it.</summary>
    public static string BackendName(DesktopBackend backend) => backend == DesktopBackend.X11 ? "x11" : "wayland";

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
