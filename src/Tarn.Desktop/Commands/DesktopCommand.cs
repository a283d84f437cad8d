/*
 * Parses the desktop command line, checks it, and does one of four jobs: write the autostart
 * entry, remove it, open the settings window, or run the wallpaper. Build hands the parsed values
 * to Run, which refuses bad values and combinations before it fills one DesktopOptions that the
 * job then reads. For a running wallpaper, RunOnDesktop asks WindowSystem which backend to use,
 * opens that host, and either shows one monitor through RunOn or DesktopWindow or passes several
 * to a multi-process runner. The class holds no state of its own; everything travels in the
 * options and the host.
 */
using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>desktop WALLPAPER|--playlist FILE [--monitor N|NAME|all] [--fps N] [--battery-fps N] [--parallax
/// [--parallax-strength DEGREES]] [--pause-under-maximised] [--backend wayland|x11] [--layer bottom|background]
/// [--no-input] [--quality auto|low|medium|high] [--settings] [--install|--uninstall]</c>: runs a wallpaper, or a playlist of them, as the desktop
/// background (on Wayland through layer-shell, on X11 as desktop windows), serving the control socket that tarn set,
/// pause, resume, next and status speak to; opens a wallpaper's settings window, or writes or removes the autostart
/// entry that runs it at login.
/// </summary>
public static class DesktopCommand
{
    /// <summary>The command for the previewer's command line.</summary>
    public static Command Build()
    {
        // Optional to the parser because --playlist can stand in its place; Run checks that
        // exactly one of the two was given.
        var wallpaper = new Argument<string?>("wallpaper")
        {
            Description = "The wallpaper folder (holding wallpaper.json), or an installed wallpaper's id (or --playlist instead).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var playlist = new Option<string?>("--playlist") { Description = "Run a playlist file instead of one wallpaper: its entries in turn or shuffled, by period, clock time or the sun, cross-fading (tarn schema writes its schema)." };
        var monitor = new Option<string>("--monitor")
        {
            Description = "The monitor to run on: its number from 0, its name (HDMI-A-1), or all: one window per monitor, each in a process of its own (on Wayland, outputs that come later get one too).",
            DefaultValueFactory = _ => "all",
        };
        // Nullable, so that Run can tell a left-out option from a given one: null passes the range
        // check and reaches the options as null, while a left-out --battery-fps is replaced by its
        // default there.
        var fps = new Option<int?>("--fps") { Description = $"At most this many frames per second, 1 to {DesktopOptions.MaxFps} (default: the wallpaper's own rate)." };
        var batteryFps = new Option<int?>("--battery-fps") { Description = $"At most this many frames per second while on battery (default {DesktopOptions.DefaultBatteryFps})." };
        var parallax = new Option<bool>("--parallax") { Description = "Let the pointer's place on the desktop tilt the wallpaper as a phone's gyroscope and accelerometer would (off by default)." };
        // The numbers are formatted with the invariant culture, as a decimal comma from the user's
        // locale would show a form the refusals in Run do not use.
        var strength = new Option<float?>("--parallax-strength") { Description = $"With --parallax: the tilt in degrees with the pointer at a monitor's edge (default {PointerParallax.DefaultStrength.ToString(CultureInfo.InvariantCulture)}, at most {DeviceTilt.MaxDegrees.ToString(CultureInfo.InvariantCulture)})." };
        var maximised = new Option<bool>("--pause-under-maximised") { Description = "Stop the frames while a maximised window covers the monitor too (a window over the whole monitor always stops them)." };
        // Kept as text and matched in Run without regard to case, so a wrong word gets Run's own
        // refusal instead of a parser error.
        var backend = new Option<string?>("--backend") { Description = "The window system: wayland (layer-shell, no X server) or x11. Default: wayland when WAYLAND_DISPLAY is set, else x11." };
        var layer = new Option<string?>("--layer") { Description = "On Wayland: the layer the wallpaper lies on, bottom (the default, below the windows) or background (for compositors that keep wallpapers there)." };
        var noInput = new Option<bool>("--no-input") { Description = "On Wayland: the wallpaper takes no clicks, so every click reaches the desktop shell below (its icons and menus); no double tap opens the settings then." };
        var quality = new Option<string?>("--quality") { Description = QualityOption.DesktopHelp };
        var settings = new Option<bool>("--settings") { Description = "Open the wallpaper's settings window; a running desktop wallpaper follows each change at once." };
        var install = new Option<bool>("--install") { Description = "Write an XDG autostart entry that starts this wallpaper, with these options, at login." };
        var uninstall = new Option<bool>("--uninstall") { Description = "Remove the wallpaper's autostart entry." };
        // For the tests: the window's status and frames on request in a folder (see DesktopTestHook).
        var testFolder = new Option<string?>("--test-folder") { Description = "A folder for the window's status and requested frames (for tests).", Hidden = true };
        // For tests: the playlist's clock from an instant of their choosing.
        var testClock = new Option<string?>("--test-clock") { Description = "The instant the playlist's clock starts from (for tests).", Hidden = true };
        // What the first process of a desktop of several monitors hands to each monitor's process.
        var seed = new Option<int?>("--playlist-seed") { Description = "The playlist's seed, as the first process chose it.", Hidden = true };
        // Text here as well; TryInstant parses it in Run, and a text it cannot read ends the
        // command before anything starts.
        var start = new Option<string?>("--playlist-start") { Description = "When the playlist's turns started, as the first process chose it.", Hidden = true };
        var controlFolder = new Option<string?>("--control-folder") { Description = "The private control folder the first process relays to (empty: none).", Hidden = true };
        // An option belongs to the command only through this initialiser: one that is declared
        // above but not listed here is not recognised on the command line.
        var command = new Command("desktop", "Runs a wallpaper, or a playlist, as the desktop background (Wayland with layer-shell, or X11): one surface per monitor, behind all windows, the workspaces as its home-screen pages, changed in place by tarn set and tarn next.")
        {
            wallpaper, playlist, monitor, fps, batteryFps, parallax, strength, maximised, backend, layer, noInput, quality, settings, install, uninstall, testFolder,
            testClock, seed, start, controlFolder,
        };
        // The values go to Run by position, and several neighbours share a type (settings, install
        // and uninstall are three bools in a row), so a swapped pair would still compile. The
        // monitor is never null here because its option has a default value.
        command.SetAction(parse => Run(
            new Shown(parse.GetValue(wallpaper), parse.GetValue(playlist), parse.GetValue(seed), parse.GetValue(start), parse.GetValue(testClock)),
            parse.GetValue(monitor)!, parse.GetValue(fps), parse.GetValue(batteryFps), parse.GetValue(parallax),
            parse.GetValue(strength), parse.GetValue(maximised), new Placement(parse.GetValue(backend), parse.GetValue(layer), parse.GetValue(noInput), parse.GetValue(quality)),
            parse.GetValue(settings), parse.GetValue(install), parse.GetValue(uninstall), parse.GetValue(testFolder), parse.GetValue(controlFolder)));
        return command;
    }

    // Where the wallpaper goes, as the command line says it.
    private readonly record struct Placement(string? Backend, string? Layer, bool NoInput, string? Quality);

    // What is shown: a wallpaper, or a playlist with the turns a first process chose and the test's clock.
    private readonly record struct Shown(string? Wallpaper, string? Playlist, int? Seed, string? Start, string? TestClock);

    /// <summary>
    /// Checks come first and work second: each refusal returns before the options are built, so the
    /// jobs below can rely on valid ranges and on either a playlist or a folder being set. The
    /// result is the process's exit code.
    /// </summary>
    private static int Run(Shown shown, string monitor, int? fps, int? batteryFps, bool parallax, float? strength, bool maximised,
        Placement placement, bool settings, bool install, bool uninstall, string? testFolder, string? controlFolder)
    {
        // Combinations that contradict each other are refused, not ranked, so no option is
        // silently ignored.
        if (install && uninstall) return Program.Fail("--install and --uninstall go one at a time.");
        if (settings && (install || uninstall)) return Program.Fail("--settings opens the settings window; it does not go with --install or --uninstall.");
        if (shown.Playlist is not null && shown.Wallpaper is not null) return Program.Fail("Name a wallpaper or a --playlist, not both.");
        if (shown.Playlist is not null && settings) return Program.Fail("--settings opens one wallpaper's settings window: name the wallpaper, not a playlist.");
        // The || stops at the first text that fails, so bad holds the message for that option.
        // Left-out options count as success and leave their instant null.
        if (!TryInstant(shown.Start, "--playlist-start", out var playlistStart, out string bad) || !TryInstant(shown.TestClock, "--test-clock", out var clock, out bad))
            return Program.Fail(bad);
        // At most one of these two gets a value. Both staying null is how "all" is told to
        // RunOnDesktop.
        int? monitorIndex = null;
        string? monitorName = null;
        if (!monitor.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            // NumberStyles.None takes digits only, so "1" is a number but "-1" and "+1" fall
            // through and are tried as names, as is a run of digits too large for an int. A
            // monitor whose name is all digits therefore cannot be picked by name.
            if (int.TryParse(monitor, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) monitorIndex = n;
            else if (monitor.Length > 0 && monitor.Length <= 256 && !monitor.Any(char.IsControl)) monitorName = monitor;
            else return Program.Fail($"--monitor '{monitor}' is neither a monitor number (0, 1, ...), a monitor's name nor all.");
        }
        DesktopBackend backend;
        switch (placement.Backend?.ToLowerInvariant())
        {
            // Left out means Auto, which WindowSystem settles later from the environment; a named
            // backend is never swapped for the other one.
            case null: backend = DesktopBackend.Auto; break;
            case "wayland": backend = DesktopBackend.Wayland; break;
            case "x11": backend = DesktopBackend.X11; break;
            default: return Program.Fail($"--backend '{placement.Backend}' is neither wayland nor x11.");
        }
        DesktopLayer layer;
        switch (placement.Layer?.ToLowerInvariant())
        {
            case null or "bottom": layer = DesktopLayer.Bottom; break;
            case "background": layer = DesktopLayer.Background; break;
            default: return Program.Fail($"--layer '{placement.Layer}' is neither bottom nor background.");
        }
        var quality = QualityMode.Auto;
        // A word that parses overwrites the Auto set above; any other word ends the command here,
        // so quality is always a valid mode below.
        if (placement.Quality is { } word && !QualityModes.TryParse(word, out quality)) return Program.Fail(QualityModes.Bad(word));
        // Without --quality the desktop starts at the quality last chosen (tarn quality, the settings window).
        if (placement.Quality is null && !settings && !install && !uninstall) quality = Remembered();
        // A null matches neither side of the pattern, so a left-out rate passes; 0 and negative
        // numbers are refused by the < 1 part.
        if (fps is < 1 or > DesktopOptions.MaxFps) return Program.Fail($"--fps must be between 1 and {DesktopOptions.MaxFps}, not {fps}.");
        if (batteryFps is < 1 or > DesktopOptions.MaxFps) return Program.Fail($"--battery-fps must be between 1 and {DesktopOptions.MaxFps}, not {batteryFps}.");
        if (strength is { } s)
        {
            // A strength without --parallax would have no effect, so it is refused. The other way
            // round is fine: --parallax alone takes the default strength.
            if (!parallax) return Program.Fail("--parallax-strength goes with --parallax, which turns the pointer's tilt on.");
            // Written as a negated range so that NaN is refused too: comparisons with NaN are
            // false, whereas testing s <= 0 or s > the maximum would let it through.
            if (!(s > 0f && s <= DeviceTilt.MaxDegrees)) return Program.Fail($"--parallax-strength must be more than 0 and at most {DeviceTilt.MaxDegrees} degrees, not {s.ToString(CultureInfo.InvariantCulture)}.");
        }
        string folder = "";
        string? playlistFile = null;
        if (shown.Playlist is { } named)
        {
            if (string.IsNullOrWhiteSpace(named)) return Program.Fail("--playlist names a playlist file.");
            // Made absolute here, because the path may end up in an autostart entry, which is run
            // from another working directory.
            playlistFile = Path.GetFullPath(named);
            // Read here, so that a playlist with a fault is said once, before any process or window starts.
            var problems = new List<SceneFileProblem>();
            // The loaded playlist is dropped; only its success and the collected problems matter.
            // The check is skipped for --uninstall, so the entry of a broken or deleted playlist
            // can still be removed.
            if (!uninstall && Playlist.TryLoad(playlistFile, problems) is null)
                return Program.Fail($"The playlist '{named}' cannot be run. {new SceneFileException(problems).Message}");
        }
        else
        {
            string wallpaper = shown.Wallpaper ?? "";
            if (string.IsNullOrWhiteSpace(wallpaper)) return Program.Fail("Name the wallpaper folder (holding wallpaper.json) or an installed wallpaper's id, or a --playlist.");
            // On success folder is the resolved wallpaper, whether a path or an id was given; on
            // failure missing holds the reason to print.
            if (!WallpaperLocator.TryResolve(wallpaper, WallpaperLibrary.ForUser(), out folder, out string missing))
            {
                // The entry of a wallpaper that is gone can still be removed.
                if (!uninstall) return Program.Fail(missing);
                // The trailing separator is cut so that both spellings give one key for the entry:
                // /walls/rain/ becomes /walls/rain.
                folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(wallpaper));
            }
        }
        // QualityGiven is kept beside Quality because the mode alone cannot tell a --quality auto
        // from no --quality, nor a remembered mode from one on the command line.
        var options = new DesktopOptions
        {
            Folder = folder,
            Playlist = playlistFile,
            PlaylistSeed = shown.Seed,
            PlaylistStart = playlistStart,
            TestClock = clock,
            ControlFolder = controlFolder,
            Monitor = monitorIndex,
            MonitorName = monitorName,
            Backend = backend,
            Layer = layer,
            NoInput = placement.NoInput,
            Quality = quality,
            QualityGiven = placement.Quality is not null,
            Fps = fps,
            BatteryFps = batteryFps ?? DesktopOptions.DefaultBatteryFps,
            Parallax = parallax,
            ParallaxStrength = strength ?? PointerParallax.DefaultStrength,
            PauseUnderMaximised = maximised,
            TestFolder = testFolder is null ? null : Path.GetFullPath(testFolder),
        };
        // Failures of the machine end in ExitCodes.Unavailable (2), those of the wallpaper,
        // arguments or files in Program.Fail. Clauses are tried in order, so the specific
        // exceptions stand before the general filter; exceptions it does not list go on to the
        // caller.
        try
        {
            // Both autostart jobs come before any look at the window system, so neither needs a
            // display variable to be set.
            if (install) return Install(options);
            if (uninstall) return Uninstall(options);
            if (settings)
            {
                // Both tests are needed: WindowSystem also returns Wayland, with a reason in why,
                // when --backend wayland was asked for but WAYLAND_DISPLAY is not set.
                if (WindowSystem(options.Backend, out string? why) == DesktopBackend.Wayland && why is null)
                {
                    // Caught here and not by the outer clause, whose message would say that the
                    // wallpaper stopped when it was the settings window that failed.
                    try
                    {
                        return WaylandSettingsWindow.Run(options.Folder);
                    }
                    catch (WaylandException ex)
                    {
                        return ExitCodes.Unavailable("The settings window cannot open: " + ex.Message);
                    }
                }
                // CheckDisplay runs only when why is still null, so a reason from WindowSystem is
                // kept and not overwritten by the out argument.
                if (why is not null || !X11DesktopHost.CheckDisplay(out why)) return ExitCodes.Unavailable("The settings window cannot open: " + why);
                return SettingsWindow.Run(options.Folder);
            }
            return RunOnDesktop(options);
        }
        catch (GraphicsUnavailableException ex)
        {
            return ExitCodes.Unavailable(ex.Message);
        }
        catch (WaylandException ex)
        {
            return ExitCodes.Unavailable("The wallpaper stopped: " + ex.Message);
        }
        catch (WallpaperLoadException ex)
        {
            return Program.Fail(ex.Message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Program.Fail(ex.Message);
        }
    }

    // The quality remembered for the desktop; a file that cannot be read is said once, here, and auto runs.
    private static QualityMode Remembered()
    {
        string path = RememberedQuality.PathIn();
        var mode = RememberedQuality.Load(path, out string? problem);
        // Both notices go to the error stream, which keeps standard output free of them. Auto is
        // passed over without a word, as it is also what runs when nothing was chosen.
        if (problem is not null) Console.Error.WriteLine(LibraryText.Printable(problem, 2000));
        else if (mode != QualityMode.Auto) Console.Error.WriteLine($"Quality {QualityModes.Name(mode)}: remembered from the last choice ({path}).");
        return mode;
    }

    /// <summary>
    /// Picks the window system, opens its host and decides how many processes serve the monitors.
    /// It owns the host it opens and disposes it on each path, including when running throws.
    /// </summary>
    private static int RunOnDesktop(DesktopOptions options)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return ExitCodes.Unavailable("The desktop host runs on Wayland and X11 only so far (Linux and the BSDs); docs/architecture.md tells how Windows and macOS would plug in.");
        var system = WindowSystem(options.Backend, out string? none);
        // The reason must be looked at before the backend, since WindowSystem returns a backend
        // even when there is nothing to run on.
        if (none is not null) return ExitCodes.Unavailable("The wallpaper cannot run on the desktop: " + none);
        if (system == DesktopBackend.Wayland)
        {
            if (!WaylandDesktopHost.TryOpen(options, out var wayland, out string failure)) return ExitCodes.Unavailable("The wallpaper cannot run on the desktop: " + failure);
            using (wayland)
            {
                // No monitor was named, so every output is served. The host stays open during this
                // call, unlike on X11 below, and the using block disposes it once the call
                // returns.
                if (options.Monitor is null && options.MonitorName is null) return WaylandOutputProcesses.Run(options, wayland!);
                return RunOn(options, wayland!);
            }
        }
        // Before anything of raylib's: GLFW ends the process when it cannot open a display.
        if (!X11DesktopHost.TryOpen(options.PauseUnderMaximised, out var host, out string error)) return ExitCodes.Unavailable("The wallpaper cannot run on the desktop: " + error);
        // Tells the finally block whether the host is already disposed. It is set only after
        // Dispose has returned, so an exception before that point still leads to the disposal
        // below.
        bool handedOver = false;
        try
        {
            var monitors = host!.Monitors;
            if (options.Monitor is not null || options.MonitorName is not null) return RunOn(options, host);
            // A single monitor is shown in this process, with the host already open. Any other
            // count, an empty list included, goes on to MonitorProcesses.
            if (monitors.Count == 1) return DesktopWindow.Run(options, host, monitors[0]);
            // This process gives up its host before the per-monitor processes run, which may take
            // as long as the desktop does. The monitors list was read earlier and is still used
            // after this, so it must not depend on an open host.
            host.Dispose();
            handedOver = true;
            return MonitorProcesses.Run(options, monitors);
        }
        finally
        {
            if (!handedOver) host!.Dispose();
        }
    }

    // The monitor --monitor names, by number or by name.
    private static int RunOn(DesktopOptions options, IDesktopHost host)
    {
        // Expects a monitor name or number in the options, and the name wins if both are there.
        // The caller keeps ownership of the host.
        var monitors = host.Monitors;
        string listed = string.Join(", ", monitors.Select(m => $"{m.Index}: {m.Name} {m.Bounds.Width}x{m.Bounds.Height}"));
        if (options.MonitorName is { } name)
        {
            // The match is exact and case-sensitive, so hdmi-a-1 does not find HDMI-A-1; the
            // refusal lists the names that would work.
            foreach (var m in monitors)
                if (m.Name == name) return DesktopWindow.Run(options, host, m);
            return Program.Fail($"--monitor {name}: this desktop has no monitor of that name ({(monitors.Count == 0 ? "none" : listed)}).");
        }
        int n = options.Monitor!.Value;
        // Only the upper bound needs checking, as Run parses digits without a sign. With two
        // monitors, 0 and 1 pass and 2 is refused.
        if (n >= monitors.Count)
            return Program.Fail($"--monitor {n}: this desktop has {monitors.Count} monitor(s), numbered from 0 ({listed}).");
        return DesktopWindow.Run(options, host, monitors[n]);
    }

    // An instant of the hidden options, ISO 8601 with its offset.
    private static bool TryInstant(string? text, string option, out DateTimeOffset? instant, out string error)
    {
        instant = null;
        error = "";
        // A left-out option is a success with no instant, so callers tell "not given" from "wrong"
        // by the return value, not by the null.
        if (text is null) return true;
        // The invariant culture makes the text mean the same instant under any locale, which
        // matters when one process writes it for another.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
        {
            instant = at;
            return true;
        }
        error = $"{option} '{text}' is not an instant such as 2030-01-01T07:59:50+01:00.";
        return false;
    }

    /// <summary>
    /// The window system to run on: the one asked for, else Wayland when WAYLAND_DISPLAY is set and X11 when only
    /// DISPLAY is; <paramref name="none"/> says why there is none to run on.
    /// </summary>
    internal static DesktopBackend WindowSystem(DesktopBackend asked, out string? none)
    {
        // A variable that is set but empty counts as not set: with WAYLAND_DISPLAY empty and
        // DISPLAY at :0, Auto gives X11.
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        none = null;
        // The cases are tried from the top, and each leans on those before it. With both variables
        // set Auto takes Wayland; the X11 cases for Auto are reached only without it.
        switch (asked)
        {
            // An explicit request does not fall back: asking for Wayland with only DISPLAY set is
            // an error, not a run on X11.
            case DesktopBackend.Wayland when !wayland:
                none = "--backend wayland, but WAYLAND_DISPLAY is not set: run it in a Wayland session.";
                return DesktopBackend.Wayland;
            case DesktopBackend.X11 when !x11:
                none = "--backend x11, but DISPLAY is not set: run it in an X11 session (or under XWayland).";
                return DesktopBackend.X11;
            case DesktopBackend.Auto when wayland:
                return DesktopBackend.Wayland;
            case DesktopBackend.Auto when !x11:
                none = "there is no display (neither WAYLAND_DISPLAY nor DISPLAY is set). Run it in a desktop session, or start a virtual display (Xvfb :99 & export DISPLAY=:99).";
                return DesktopBackend.X11;
            case DesktopBackend.Auto:
                return DesktopBackend.X11;
            // Reached when a backend was named and its variable is set, so the request stands.
            default:
                return asked;
        }
    }

    /// <summary>
    /// Builds the command line to run at login in the order program, desktop, playlist or folder,
    /// monitor, remaining options, and stores it. Each step that can refuse comes before the entry
    /// is written, so a refusal leaves the existing entry as it was.
    /// </summary>
    private static int Install(DesktopOptions options)
    {
        string? home = AutostartEntry.ConfigHome(Environment.GetEnvironmentVariable);
        if (home is null) return Program.Fail("The autostart entry has nowhere to go: neither XDG_CONFIG_HOME (an absolute path) nor HOME is set.");
        string name;
        List<string> command = [.. SelfCommand.Program(), "desktop"];
        if (options.Playlist is { } playlist)
        {
            // Read already: a playlist with a fault was refused.
            name = "playlist " + Path.GetFileName(playlist);
            command.AddRange(["--playlist", playlist]);
        }
        else
        {
            // Checked apart from loading, so a missing folder gets a plain message of its own.
            if (!Directory.Exists(options.Folder)) return Program.Fail($"The wallpaper folder '{options.Folder}' does not exist.");
            try
            {
                // An entry is written only for a wallpaper that opens, so the next login does not start a broken one.
                name = Wallpaper.Load(options.Folder).Name;
            }
            catch (SceneFileException ex)
            {
                return Program.Fail($"The wallpaper '{options.Folder}' cannot be opened, so no autostart entry was written. {ex.Message}");
            }
            command.Add(options.Folder);
        }
        // When neither is set nothing is added, because --monitor defaults to all and the login
        // run then covers every monitor.
        if (options.Monitor is { } n) command.AddRange(["--monitor", n.ToString(CultureInfo.InvariantCulture)]);
        else if (options.MonitorName is { } monitorName) command.AddRange(["--monitor", monitorName]);
        command.AddRange(options.RunArguments());
        // The playlist or folder path identifies the entry, and Uninstall passes the same
        // expression; change one without the other and entries can no longer be found for removal.
        string path = AutostartEntry.Install(home, options.Playlist ?? options.Folder, name, command);
        // A playlist's name already starts with its kind, so it only needs "The" in front: "The
        // playlist evening.json" beside "The wallpaper 'Rain'".
        Console.WriteLine($"{(options.Playlist is null ? $"The wallpaper '{name}'" : "The " + name)} starts on the desktop at the next login: {path}");
        return 0;
    }

    /// <summary>
    /// Needs only the path, not a wallpaper or playlist that still opens; Run relaxes its checks
    /// for this case.
    /// </summary>
    private static int Uninstall(DesktopOptions options)
    {
        string? home = AutostartEntry.ConfigHome(Environment.GetEnvironmentVariable);
        if (home is null) return Program.Fail("There is no autostart folder to look in: neither XDG_CONFIG_HOME (an absolute path) nor HOME is set.");
        var (path, removed) = AutostartEntry.Uninstall(home, options.Playlist ?? options.Folder);
        // Finding nothing to remove is still a success with exit code 0, so a script can repeat
        // the command; the path is printed either way to show where it looked.
        Console.WriteLine(removed ? $"Removed the autostart entry {path}" : $"There was no autostart entry to remove ({path}).");
        return 0;
    }
}
