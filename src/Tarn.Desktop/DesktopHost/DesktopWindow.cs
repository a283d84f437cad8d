using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// One monitor's wallpaper as the desktop background: raylib's window made the background by an
/// <see cref="IDesktopHost"/>, the monitor's size and density as the phone's screen, the workspaces as its home-screen
/// pages (a switch glides like a launcher's swipe), clicks on the bare desktop as touches (from the queued input, so a
/// click shorter than a frame counts), the pointer as the tilt when asked, and the double tap opening the settings
/// window. While the wallpaper cannot be seen no frame runs, the sensors stop and the sound pauses, and the window
/// idles as the previewer's does; the first frame after is at most 1/30 s long. A frame that changes nothing the
/// picture shows neither draws nor swaps (<see cref="RedrawGate"/>). On battery the frame rate drops to a cap.
/// </summary>
/// <remarks>
/// The window is the running desktop that the control socket speaks to (<see cref="IDesktopControl"/>, drained once a
/// frame and in the idle sleep): a new wallpaper, set by hand or by the playlist, is opened on the thread pool while
/// the old one runs on, then both run and their pictures are cross-faded until the new one has the window, and the
/// old one ends with every GPU asset it held. One change opens at a time; the others wait their turn.
/// </remarks>
public sealed class DesktopWindow : IDesktopControl, IDisposable
{
    /// <summary>The frame rate of a wallpaper that asks for none, before any cap.</summary>
    public const int DefaultFps = 60;

    /// <summary>What status gives as the reason of a pause asked for by <c>tarn pause</c>.</summary>
    public const string PausedByCommand = "tarn pause";

    // While the wallpaper cannot be seen, the window system is asked again after at most this long; its news wakes it sooner.
    private const int IdleWaitMs = 250;

    // One picture in this many is weighed for the quality.
    private const int WeighEvery = 3;

    // How often the power supply is read, in seconds.
    private const double PowerIntervalSeconds = 10;

    private readonly DesktopOptions options;
    private readonly IDesktopHost host;
    private readonly DesktopMonitor monitor;
    private readonly DesktopTestHook? hook;
    private readonly PlaylistRunner? playlist;
    private readonly Action openSettings;
    private readonly Queue<Change> changes = new();
    private readonly List<WeakReference<WallpaperSession>> sessions = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private ControlServer? control;
    private IBackgroundWindow? window;
    private CrossFade? fade;
    private QualityGovernor? quality;
    // The mode asked for by the control socket since the start, and who chose it; the start's is the options'.
    private QualityMode? qualityAsked;
    private string? qualityChosenBy;
    // Pictures drawn since the last one weighed.
    private int unweighed;
    private volatile DesktopWallpaper current;
    private DesktopWallpaper? incoming;
    private Change? opening;
    // The entry the playlist last asked for, and how many of its entries failed to open in a row.
    private int? wanted;
    private int failedInRow;
    private bool paused;
    private Process? settingsWindow;
    private bool settingsAsked;
    private volatile bool stopping;
    private string? hiddenBy;
    private int appliedRate = -1;
    private bool onBattery;
    private double powerReadAt = double.NegativeInfinity;
    private long frames, pictures;
    private int framesThisSecond, framesLastSecond;
    private double secondStartedAt;
    private bool showAgain, wasHidden;
    private double lastTurnAt;
    private bool disposed;

    private DesktopWindow(DesktopOptions options, IDesktopHost host, DesktopMonitor monitor, DesktopWallpaper first, PlaylistRunner? playlist)
    {
        this.options = options;
        this.host = host;
        this.monitor = monitor;
        this.playlist = playlist;
        current = first;
        wanted = first.PlaylistEntry;
        openSettings = () => settingsAsked = true;
        Watch(first);
        if (options.TestFolder is { } folder) hook = new DesktopTestHook(folder);
    }

    /// <summary>
    /// Runs the wallpaper (or the playlist) on the monitor until the window is closed or the process is asked to end
    /// (SIGTERM, SIGINT), serving the control socket; gives the exit code. Throws <see cref="WallpaperLoadException"/>
    /// when the wallpaper does not open (with a playlist: when none of its entries does).
    /// </summary>
    public static int Run(DesktopOptions options, IDesktopHost host, DesktopMonitor monitor)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(host);
        using var desktop = Open(options, host, monitor);
        desktop.Serve();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, desktop.Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, desktop.Stop);
        desktop.Loop();
        return 0;
    }

    // The first wallpaper opened, in a window not yet shown. Its local is gone once this returns, so that nothing but
    // the window holds the wallpaper, which ends when another takes its place.
    private static DesktopWindow Open(DesktopOptions options, IDesktopHost host, DesktopMonitor monitor)
    {
        var state = host.Poll();
        int pages = Math.Clamp(state.WorkspaceCount, 1, HomeScreen.MaxPages);
        var playlist = options.Playlist is { } file ? StartPlaylist(file, options) : null;
        var first = playlist is null
            ? DesktopWallpaper.Open(options.Folder, monitor, monitor.PixelSize, (pages, state.CurrentWorkspace), [], null)
            : OpenFirst(playlist, monitor, (pages, state.CurrentWorkspace));
        try
        {
            foreach (var limit in host.Limits) first.Session.Engine.Log.Info(limit);
            return new DesktopWindow(options, host, monitor, first, playlist);
        }
        catch
        {
            first.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The frames per second to run at: the wallpaper's own rate (<see cref="DefaultFps"/> when it asks for none),
    /// held under the cap of <c>--fps</c> and, on battery, under the battery's.
    /// </summary>
    public static int FrameRate(int wallpaperRate, int? cap, int? batteryCap)
    {
        int rate = wallpaperRate > 0 ? wallpaperRate : DefaultFps;
        if (cap is { } c) rate = Math.Min(rate, c);
        if (batteryCap is { } b) rate = Math.Min(rate, b);
        return Math.Max(1, rate);
    }

    // ---------------------------------------------------------------- the control socket's requests (frame thread)

    public Task<ControlAnswer> Set(SetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Monitor is { } n && n != monitor.Index)
            return Task.FromResult(ControlAnswer.Refused(string.Create(CultureInfo.InvariantCulture,
                $"this desktop runs on monitor {monitor.Index} ({monitor.Name}) alone, not on monitor {n}")));
        var change = new Change(request.Folder, [], request.FadeSeconds, null, new TaskCompletionSource<ControlAnswer>(TaskCreationOptions.RunContinuationsAsynchronously));
        changes.Enqueue(change);
        return change.Answer!.Task;
    }

    public ControlAnswer Pause()
    {
        if (!paused) Front.Session.Engine.Log.Info("Paused by tarn pause: no frames and no sound until tarn resume.");
        paused = true;
        return ControlAnswer.Done("The desktop wallpaper is paused until tarn resume.");
    }

    public ControlAnswer Resume()
    {
        if (paused) Front.Session.Engine.Log.Info("Resumed by tarn resume.");
        paused = false;
        return ControlAnswer.Done(hiddenBy is null ? "The desktop wallpaper runs again." : $"The desktop wallpaper runs again once it can be seen: no frames while {hiddenBy}.");
    }

    public Task<ControlAnswer> Next()
    {
        if (playlist is null) return Task.FromResult(ControlAnswer.Refused("no playlist runs on this desktop (tarn desktop --playlist FILE runs one)"));
        int entry = playlist.Skip();
        wanted = entry;
        var change = PlaylistChange(entry, new TaskCompletionSource<ControlAnswer>(TaskCreationOptions.RunContinuationsAsynchronously));
        changes.Enqueue(change);
        return change.Answer!.Task;
    }

    public DesktopStatus Status()
    {
        var front = Front;
        double now = clock.Elapsed.TotalSeconds;
        // A second without frames counts none, however many the last second before it had.
        int fps = now - secondStartedAt < 2 ? framesLastSecond : 0;
        string? why = paused ? PausedByCommand : hiddenBy;
        var shown = new MonitorStatus(monitor.Index, monitor.Name, window?.Width ?? monitor.PixelSize.Width, window?.Height ?? monitor.PixelSize.Height,
            front.Folder, front.Session.Wallpaper.Name, why is null ? fps : 0, why is not null, why, QualitySummary());
        return new DesktopStatus([shown], playlist?.Status());
    }

    public ControlAnswer Quality(QualityMode mode, QualitySource chosenIn)
    {
        qualityAsked = mode;
        qualityChosenBy = ControlRequest.ChosenBy(chosenIn);
        // Before the window's GL is current the quality is made when it opens; from the next picture on otherwise.
        if (quality is not null) quality = new QualityGovernor(mode, GlFunctions.RendererName());
        string summary = QualitySummary() ?? $"quality {QualityModes.Name(mode)}: {qualityChosenBy}";
        Front.Session.Engine.Log.Info(quality is null ? summary + "." : $"{summary}; {quality.Current.Describe()}.");
        // The process that serves the user's own socket remembers it; a monitor's process leaves that to the first.
        if (options.ControlFolder is null) RememberedQuality.Save(mode, line => Front.Session.Engine.Log.Warning(line));
        return new ControlAnswer(true, summary, Status());
    }

    // The quality and why, as the status and the log give it: a preset chosen through the socket says by whom.
    private string? QualitySummary() =>
        quality is null ? null
        : quality.Mode != QualityMode.Auto && qualityChosenBy is { } by ? $"quality {QualityModes.Name(quality.Mode)}: {quality.Current.Percent} ({by})"
        : quality.Summary;

    // ---------------------------------------------------------------- the loop

    // The wallpaper that has (or is taking) the window: the one fading in, else the one shown.
    private DesktopWallpaper Front => incoming ?? current;

    private void Stop(PosixSignalContext context)
    {
        // The loop ends at its next turn and the settings are written on the way out.
        context.Cancel = true;
        stopping = true;
    }

    // The control socket: the user's, or the private one a first process relays to; without it the desktop runs on.
    private void Serve()
    {
        var log = current.Session.Engine.Log;
        Action<string> socketLog = line => current.Session.Engine.Log.Warning(line);
        try
        {
            if (options.ControlFolder is null) control = ControlServer.Start(socketLog);
            else if (options.ControlFolder.Length > 0) control = ControlServer.Start(options.ControlFolder, UnixCalls.User, WallpaperLibrary.ForUser(), socketLog);
        }
        catch (ControlSocketException ex)
        {
            log.Warning($"The desktop runs without its control socket, so tarn set, pause, resume, next and status do not reach it: {ex.Message}");
        }
    }

    private void Loop()
    {
        var shownOn = OpenWindow();
        while (!stopping && !shownOn.CloseRequested) Turn(shownOn);
    }

    // The window and what the first wallpaper needs of it: its renderer and the sound.
    private IBackgroundWindow OpenWindow()
    {
        string title = $"Tarn desktop - {current.Session.Wallpaper.Name} - monitor {monitor.Index} - {Environment.ProcessId}";
        window = host.OpenBackground(monitor, title);
        if (!window.SeesEveryButtonChange) current.Session.Engine.Log.Info("The mouse buttons are read once per frame here, so a click shorter than a frame may be missed.");
        fade = new CrossFade();
        // The GL is known once its context is current: a software one starts lower.
        quality = new QualityGovernor(qualityAsked ?? options.Quality, GlFunctions.RendererName());
        current.Session.Engine.Log.Info(quality.StartLine);
        current.Show();
        current.Session.OpenAudio();
        return window;
    }

    // One turn of the loop: the requests and changes, then a frame, or the idle sleep while no frame runs. What it
    // holds of a wallpaper is gone when it returns, so an ended wallpaper is held by nothing.
    private void Turn(IBackgroundWindow shownOn)
    {
        shownOn.Poll();
        control?.Drain(this);
        TakeOpened();
        FollowPlaylist();
        StartOpening();
        current.Session.RestartIfRequested();
        incoming?.Session.RestartIfRequested();
        Follow(host.Poll(), shownOn);
        // The frame time is measured here: raylib's counts the time spent hidden into the frame after the first one back.
        double now = clock.Elapsed.TotalSeconds;
        float real = (float)(now - lastTurnAt);
        lastTurnAt = now;
        hook?.CountIfAsked(SessionsAlive);
        bool seen = current.Session.Device.Visibility.Visible;
        // Nobody sees a fade while hidden or paused: the new wallpaper takes the window at once.
        if (incoming is not null && (!seen || paused)) FinishFade();
        if (!seen || paused)
        {
            if (seen) ShowPaused(shownOn);
            else showAgain = !shownOn.KeepsPicture;
            hook?.Report(frames, pictures, false, current.Session.Device.HomeScreen, current.Folder);
            wasHidden = true;
            // The frames after say nothing of those before.
            quality!.Restart();
            current.Session.Idle(real, shownOn, IdleTimeout(), host, control);
            return;
        }

        var front = Front;
        long workStart = Stopwatch.GetTimestamp();
        ReadPointer(shownOn, front, real);
        bool ran = current.Stepper.Advance(real);
        if (incoming is not null) ran = incoming.Stepper.Advance(real) | ran;
        if (ran)
        {
            CountFrame(now);
            if (wasHidden) hook?.Resumed(front.Session.Engine.Time.DeltaTime);
            wasHidden = false;
        }
        current.Session.HostApp?.Update(real);
        incoming?.Session.HostApp?.Update(real);
        front.Session.Audio?.Update(visible: true);
        if (settingsAsked) OpenSettings();
        ApplyFrameRate(shownOn, front.Session.Engine.Pacing.TargetFrameRate, now);

        var level = quality!.Current;
        bool drawn = current.Draw(shownOn.Stirred, level);
        // A picture alone (no fade) is the evidence of what the quality costs: the frame's work until the GL has drawn it.
        if (drawn && incoming is null && quality.Mode == QualityMode.Auto) Weigh(now, workStart);
        var shown = current.Target!;
        if (incoming is not null)
        {
            incoming.Draw(shownOn.Stirred, level);
            fade!.Advance(real);
            if (fade.Done) FinishFade();
            shown = incoming is null ? current.Target! : fade.Blend(current.Target!, incoming.Target!);
            // Every frame of a fade shows a new mix.
            drawn = true;
        }
        if (drawn) pictures++;
        hook?.AfterDraw(shown);
        hook?.Report(frames, pictures, true, Front.Session.Device.HomeScreen, Front.Folder, incoming is null ? -1f : fade!.Amount);
        bool show = drawn || showAgain || shownOn.ShowsEveryFrame;
        if (show)
        {
            showAgain = false;
            shownOn.Show(shown);
        }
        shownOn.EndFrame(show, clock, now + 1.0 / appliedRate);
    }

    // Paused where it can be seen: the picture stands; a wallpaper set meanwhile shows its first one, and a window
    // whose picture was taken (uncovered where no compositor keeps it) shows it again.
    private void ShowPaused(IBackgroundWindow shownOn)
    {
        bool drawn = current.Session.Renderer is not null && current.Draw(stirred: false, quality!.Current);
        if (drawn) pictures++;
        if ((drawn || showAgain || shownOn.Stirred) && current.Target is { } target)
        {
            showAgain = false;
            shownOn.Show(target);
        }
    }

    // What the picture just drawn cost, given to the quality; a change of it is said in the log and drawn next frame.
    // Every third picture is weighed: waiting for the GL to finish keeps it from going on with what comes next.
    private void Weigh(double now, long workStart)
    {
        if (++unweighed < WeighEvery) return;
        unweighed = 0;
        GlFunctions.WaitForGpu();
        double cost = Stopwatch.GetElapsedTime(workStart).TotalSeconds;
        if (quality!.Observe(now, cost, appliedRate))
            Front.Session.Engine.Log.Info(quality.ChangeLine);
    }

    // The idle sleep ends in time for the playlist's next look.
    private int IdleTimeout()
    {
        if (playlist is null) return IdleWaitMs;
        double left = playlist.UntilLook.TotalMilliseconds;
        return (int)Math.Clamp(Math.Ceiling(left), 0, IdleWaitMs);
    }

    private void CountFrame(double now)
    {
        frames++;
        if (now - secondStartedAt >= 1)
        {
            framesLastSecond = now - secondStartedAt < 2 ? framesThisSecond : 0;
            framesThisSecond = 0;
            secondStartedAt = now;
        }
        framesThisSecond++;
    }

    // The workspaces as the pages, and whether the wallpaper can be seen, for every wallpaper the window holds.
    private void Follow(DesktopState state, IBackgroundWindow shownOn)
    {
        string? hidden = state.Hidden ?? shownOn.Hidden;
        if (hidden != hiddenBy)
        {
            hiddenBy = hidden;
            Front.Session.Engine.Log.Info(hiddenBy is null ? "The wallpaper can be seen again; its frames run." : $"No frames while {hiddenBy}.");
        }
        Apply(current.Session.Device, state, shownOn);
        if (incoming is not null) Apply(incoming.Session.Device, state, shownOn);
    }

    private void Apply(SimulatedDevice device, DesktopState state, IBackgroundWindow shownOn)
    {
        // A window the window system sized anew (a Wayland output's mode changed) is the phone's screen from now on.
        if (shownOn.Width > 0 && shownOn.Height > 0) device.SetScreenSize(shownOn.Width, shownOn.Height);
        var home = device.HomeScreen;
        int pages = Math.Clamp(state.WorkspaceCount, 1, HomeScreen.MaxPages);
        if (pages != home.PageCount) home.PageCount = pages;
        int page = Math.Clamp(state.CurrentWorkspace, 0, pages - 1);
        if (page != home.Page) home.SwipeTo(page);
        device.Visibility.Covered = hiddenBy is not null;
    }

    // The mouse over the bare desktop (the window is the whole monitor) as touch 0 and the pointer, its button from the
    // queue, and the pointer anywhere on the desktop as the tilt when asked.
    private void ReadPointer(IBackgroundWindow shownOn, DesktopWallpaper front, float real)
    {
        var device = front.Session.Device;
        var layout = new PreviewerLayout(new Rectangle(0, 0, shownOn.Width, shownOn.Height), default, default, false);
        front.Input.Update(shownOn.Mouse, layout, device, front.Session.Engine.Input, panelHasMouse: false, real);
        if (options.Parallax && host.Pointer() is { } pointer) device.Tilt.Hold(PointerParallax.Tilt(pointer, monitor.Bounds, options.ParallaxStrength));
    }

    private void ApplyFrameRate(IBackgroundWindow shownOn, int wallpaperRate, double now)
    {
        if (now - powerReadAt >= PowerIntervalSeconds)
        {
            powerReadAt = now;
            bool battery = PowerSupply.OnBattery();
            if (battery != onBattery)
                Front.Session.Engine.Log.Info(battery ? $"On battery: at most {options.BatteryFps} frames per second." : "On mains power again.");
            onBattery = battery;
        }
        int rate = FrameRate(wallpaperRate, options.Fps, onBattery ? options.BatteryFps : null);
        if (rate == appliedRate) return;
        appliedRate = rate;
        shownOn.SetFrameRate(rate);
    }

    // The double tap: the settings window in a process of its own (raylib has one window per process); one at a time.
    private void OpenSettings()
    {
        settingsAsked = false;
        var front = Front;
        var log = front.Session.Engine.Log;
        if (front.Session.HostApp is null)
        {
            log.Info("The wallpaper has no settings to open.");
            return;
        }
        if (settingsWindow is { HasExited: false } open)
        {
            if (!host.Activate(open.Id)) log.Info("The settings window is open already.");
            return;
        }
        settingsWindow?.Dispose();
        settingsWindow = null;
        try
        {
            // On the window system the wallpaper runs on, where a session has both.
            settingsWindow = SelfCommand.Start(["desktop", front.Folder, "--settings", "--backend", DesktopOptions.BackendName(host.Backend)]);
            log.Info("The settings window was opened.");
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.Warning($"The settings window could not be opened: {ex.Message}");
        }
    }

    // ---------------------------------------------------------------- changes of wallpaper

    // A wallpaper to change to: its folder (or the playlist's entry, found when its turn comes), its settings, the fade,
    // and the answer a control request waits for; the wallpaper opening on the thread pool, once started.
    private sealed record Change(string? Folder, IReadOnlyList<KeyValuePair<string, string>> Settings, double FadeSeconds, int? Entry, TaskCompletionSource<ControlAnswer>? Answer)
    {
        public Task<DesktopWallpaper>? Opening { get; set; }
    }

    private Change PlaylistChange(int entry, TaskCompletionSource<ControlAnswer>? answer) =>
        new(null, playlist!.Playlist.Entries[entry].Settings, ControlRequest.DefaultFadeSeconds, entry, answer);

    // The playlist's turn: when the entry it asks for is another than it last asked for, it comes (once the changes
    // before it are done).
    private void FollowPlaylist()
    {
        if (playlist?.Due() is not { } entry || entry == wanted) return;
        wanted = entry;
        changes.Enqueue(PlaylistChange(entry, null));
    }

    // The next change waiting starts opening on the thread pool, with the screen and pages the window has now.
    private void StartOpening()
    {
        if (opening is not null || !changes.TryDequeue(out var change)) return;
        string folder;
        if (change.Entry is { } entry)
        {
            if (!playlist!.TryResolve(entry, out folder, out string missing))
            {
                Refuse(change, missing);
                return;
            }
        }
        else folder = change.Folder!;
        var device = Front.Session.Device;
        var screen = (device.Width, device.Height);
        var pages = (device.HomeScreen.PageCount, device.HomeScreen.Page);
        change.Opening = Task.Run(() => DesktopWallpaper.Open(folder, monitor, screen, pages, change.Settings, change.Entry));
        opening = change;
    }

    // A wallpaper that opened takes the window (cross-fading while it can be seen); one that did not is refused.
    private void TakeOpened()
    {
        if (opening is not { Opening.IsCompleted: true } done) return;
        opening = null;
        var task = done.Opening;
        if (!task.IsCompletedSuccessfully)
        {
            var error = task.Exception?.InnerException;
            Refuse(done, error is WallpaperLoadException ? error.Message : $"it could not be opened: {error?.Message}");
            return;
        }
        var next = task.Result;
        // A fade that still runs ends here: the newest wallpaper fades in from the one that had nearly come.
        if (incoming is not null) FinishFade();
        next.Show();
        // Another wallpaper costs what it costs: the evidence starts afresh.
        quality!.Restart();
        next.Session.TakeAudio(current.Session);
        Watch(next);
        if (done.Entry is not null) failedInRow = 0;
        bool seen = current.Session.Device.Visibility.Visible && !paused;
        string name = next.Session.Wallpaper.Name;
        if (seen && done.FadeSeconds > 0)
        {
            incoming = next;
            fade!.Start(done.FadeSeconds);
        }
        else
        {
            current.Dispose();
            current = next;
            showAgain = true;
        }
        next.Session.Engine.Log.Info($"The desktop shows '{name}' ({next.Folder}){(done.Entry is { } e ? $", the playlist's entry {e + 1}" : "")}.");
        string how = !seen ? paused ? "; the desktop is paused (tarn resume runs it)" : $"; no frames while {hiddenBy}"
            : done.FadeSeconds > 0 ? string.Create(CultureInfo.InvariantCulture, $", cross-fading over {done.FadeSeconds:0.##} s") : "";
        done.Answer?.TrySetResult(ControlAnswer.Done(string.Create(CultureInfo.InvariantCulture, $"Monitor {monitor.Index} ({monitor.Name}) shows '{name}'{how}.")));
    }

    // A change that did not open: the running wallpaper goes on. The playlist's entry is skipped with one log line and
    // the next one tried, until one opens or every entry failed in a row.
    private void Refuse(Change change, string reason)
    {
        var log = Front.Session.Engine.Log;
        if (change.Entry is not { } entry || playlist is null)
        {
            log.Warning($"The wallpaper '{change.Folder}' does not open, so the one on the desktop runs on: {reason}");
            change.Answer?.TrySetResult(ControlAnswer.Refused("the wallpaper does not open: " + reason));
            return;
        }
        log.Warning($"The playlist's entry {entry + 1} ({playlist.Name(entry)}) does not open, so it is skipped: {reason}");
        if (++failedInRow >= playlist.Count)
        {
            failedInRow = 0;
            change.Answer?.TrySetResult(ControlAnswer.Refused($"none of the playlist's entries opens (the last: {reason}); the wallpaper on the desktop runs on"));
            return;
        }
        int next = playlist.Skip();
        wanted = next;
        if (next == Front.PlaylistEntry)
        {
            change.Answer?.TrySetResult(ControlAnswer.Done($"The playlist's next entries do not open; '{Front.Session.Wallpaper.Name}' stays."));
            return;
        }
        changes.Enqueue(PlaylistChange(next, change.Answer));
    }

    // The new wallpaper has the window: the old one ends with every GPU asset it held.
    private void FinishFade()
    {
        if (incoming is null) return;
        current.Dispose();
        current = incoming;
        incoming = null;
        fade!.End();
        showAgain = true;
    }

    // A wallpaper's session as the window follows it: its double tap, and whether it is collected once ended.
    private void Watch(DesktopWallpaper wallpaper)
    {
        wallpaper.Session.OpenSettingsRequested += openSettings;
        sessions.RemoveAll(w => !w.TryGetTarget(out _));
        sessions.Add(new WeakReference<WallpaperSession>(wallpaper.Session));
    }

    private int SessionsAlive()
    {
        int alive = 0;
        foreach (var w in sessions)
            if (w.TryGetTarget(out _)) alive++;
        return alive;
    }

    // ---------------------------------------------------------------- start and end

    private static PlaylistRunner StartPlaylist(string file, DesktopOptions options)
    {
        Playlist loaded;
        try
        {
            loaded = Playlist.Load(file);
        }
        catch (SceneFileException ex)
        {
            throw new WallpaperLoadException($"The playlist '{file}' cannot be read. {ex.Message}", ex);
        }
        var start = options.PlaylistStart ?? options.TestClock ?? DateTimeOffset.UtcNow;
        Func<DateTimeOffset> now = () => DateTimeOffset.UtcNow;
        if (options.TestClock is { } origin)
        {
            var since = Stopwatch.StartNew();
            now = () => origin + since.Elapsed;
        }
        return new PlaylistRunner(loaded, TimeZoneInfo.Local, options.PlaylistSeed ?? Random.Shared.Next(), start, now);
    }

    // The playlist's entry for now, or the first after it that opens; none opening ends the run.
    private static DesktopWallpaper OpenFirst(PlaylistRunner playlist, DesktopMonitor monitor, (int Count, int Current) pages)
    {
        int entry = playlist.Due() ?? 0;
        string last = "";
        for (int tries = 0; tries < playlist.Count; tries++)
        {
            try
            {
                if (!playlist.TryResolve(entry, out string folder, out string missing)) throw new WallpaperLoadException(missing);
                return DesktopWallpaper.Open(folder, monitor, monitor.PixelSize, pages, playlist.Playlist.Entries[entry].Settings, entry);
            }
            catch (WallpaperLoadException ex)
            {
                last = ex.Message;
                Console.Error.WriteLine($"The playlist's entry {entry + 1} ({playlist.Name(entry)}) does not open, so it is skipped: {ex.Message}");
            }
            entry = playlist.Skip();
        }
        throw new WallpaperLoadException($"None of the entries of the playlist '{playlist.Playlist.File}' opens. The last: {last}");
    }

    /// <summary>
    /// Ends the desktop: the control socket first, so that no request comes for a wallpaper that is going, then what
    /// opens, what runs (its settings written) and the window.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        control?.Dispose();
        while (changes.TryDequeue(out var waiting)) waiting.Answer?.TrySetResult(ControlAnswer.Refused("the desktop is closing"));
        if (opening?.Opening is { } task)
        {
            opening.Answer?.TrySetResult(ControlAnswer.Refused("the desktop is closing"));
            // What opens meanwhile ends as soon as it has: it never had the window.
            _ = task.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
        try
        {
            incoming?.Dispose();
            current.Dispose();
        }
        finally
        {
            fade?.Dispose();
            window?.Dispose();
            settingsWindow?.Dispose();
        }
    }
}
