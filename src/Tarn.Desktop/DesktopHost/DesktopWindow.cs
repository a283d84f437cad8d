using System.Diagnostics;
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
public sealed class DesktopWindow
{
    /// <summary>The frame rate of a wallpaper that asks for none, before any cap.</summary>
    public const int DefaultFps = 60;

    // While the wallpaper cannot be seen, the window system is asked again after at most this long; its news wakes it sooner.
    private const int IdleWaitMs = 250;

    // How often the power supply is read, in seconds.
    private const double PowerIntervalSeconds = 10;

    private readonly DesktopOptions options;
    private readonly IDesktopHost host;
    private readonly DesktopMonitor monitor;
    private readonly DesktopTestHook? hook;
    private readonly WallpaperSession session;
    private Process? settingsWindow;
    private bool settingsAsked;
    private volatile bool stopping;
    private string? hiddenBy;
    private int appliedRate = -1;
    private bool onBattery;
    private double powerReadAt = double.NegativeInfinity;

    private DesktopWindow(DesktopOptions options, IDesktopHost host, DesktopMonitor monitor, WallpaperSession session)
    {
        this.options = options;
        this.host = host;
        this.monitor = monitor;
        this.session = session;
        if (options.TestFolder is { } folder) hook = new DesktopTestHook(folder);
    }

    /// <summary>
    /// Runs the wallpaper on the monitor until the window is closed or the process is asked to end (SIGTERM, SIGINT);
    /// gives the exit code. Throws <see cref="WallpaperLoadException"/> when the wallpaper does not open.
    /// </summary>
    public static int Run(DesktopOptions options, IDesktopHost host, DesktopMonitor monitor)
    {
        var state = host.Poll();
        int pages = Math.Clamp(state.WorkspaceCount, 1, HomeScreen.MaxPages);
        var session = WallpaperSession.Open(options.Folder, new SessionOptions
        {
            UseUserSettings = true,
            ScreenSize = monitor.PixelSize,
            PageCount = pages,
            Page = Math.Clamp(state.CurrentWorkspace, 0, pages - 1),
        }, new ConsoleLogSink());
        DesktopWindow? window = null;
        try
        {
            session.Device.Dpi = monitor.Dpi;
            foreach (var limit in host.Limits) session.Engine.Log.Info(limit);
            window = new DesktopWindow(options, host, monitor, session);
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, window.Stop);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, window.Stop);
            window.Loop();
        }
        finally
        {
            session.Dispose();
            window?.settingsWindow?.Dispose();
        }
        return 0;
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

    private void Stop(PosixSignalContext context)
    {
        // The loop ends at its next turn and the settings are written on the way out.
        context.Cancel = true;
        stopping = true;
    }

    private void Loop()
    {
        // The phone is the session's for the whole run, across restarts of the wallpaper.
        var device = session.Device;
        string title = $"Tarn desktop - {session.Wallpaper.Name} - monitor {monitor.Index} - {Environment.ProcessId}";
        using var window = host.OpenBackground(monitor, title);
        if (!window.SeesEveryButtonChange) session.Engine.Log.Info("The mouse buttons are read once per frame here, so a click shorter than a frame may be missed.");

        var stepper = new FrameStepper(session, new PreviewerControls(device), new FrameFigures());
        var input = new PreviewerInput();
        Action openSettings = () => settingsAsked = true;
        session.OpenSettingsRequested += openSettings;
        session.LoadRenderer();
        session.OpenAudio();
        OffscreenTarget? target = null;
        // The wallpaper's picture is drawn and shown again only when the frame changed something it shows.
        var redraw = new RedrawGate();
        // The frame time is measured here: raylib's counts the time spent hidden into the frame after the first one back.
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool wasHidden = false, showAgain = false;
        try
        {
            while (!stopping && !window.CloseRequested)
            {
                window.Poll();
                session.RestartIfRequested();
                Follow(host.Poll(), window, device);
                double now = clock.Elapsed.TotalSeconds;
                float real = (float)(now - last);
                last = now;
                if (!device.Visibility.Visible)
                {
                    hook?.Report(stepper.Figures, false, device.HomeScreen);
                    wasHidden = true;
                    // Covered, the window may have lost what it showed.
                    showAgain = !window.KeepsPicture;
                    session.Idle(real, window, IdleWaitMs, host);
                    continue;
                }

                ReadPointer(window, input, device, session.Engine.Input, real);
                if (stepper.Advance(real) && wasHidden)
                {
                    wasHidden = false;
                    hook?.Resumed(session.Engine.Time.DeltaTime);
                }
                session.HostApp?.Update(real);
                session.Audio?.Update(visible: true);
                if (settingsAsked) OpenSettings();
                ApplyFrameRate(window, session.Engine.Pacing.TargetFrameRate, now);

                if (target is null || target.Width != device.Width || target.Height != device.Height)
                {
                    target?.Dispose();
                    target = new OffscreenTarget(device.Width, device.Height);
                    redraw.Forget();
                }
                bool drawn = redraw.ShouldDraw(session.Engine, target.Width, target.Height, window.Stirred, session.Renderer!.ReadsTime);
                if (drawn)
                {
                    session.Draw(target);
                    stepper.Figures.AddPicture();
                }
                hook?.AfterDraw(target);
                hook?.Report(stepper.Figures, true, device.HomeScreen);
                bool shown = drawn || showAgain || window.ShowsEveryFrame;
                if (shown)
                {
                    showAgain = false;
                    window.Show(target);
                }
                window.EndFrame(shown, clock, now + 1.0 / appliedRate);
            }
        }
        finally
        {
            session.OpenSettingsRequested -= openSettings;
            target?.Dispose();
            session.UnloadRenderer();
        }
    }

    // The workspaces as the pages, and whether the wallpaper can be seen.
    private void Follow(DesktopState state, IBackgroundWindow window, SimulatedDevice device)
    {
        // A window the window system sized anew (a Wayland output's mode changed) is the phone's screen from now on.
        if (window.Width > 0 && window.Height > 0) device.SetScreenSize(window.Width, window.Height);
        var home = device.HomeScreen;
        int pages = Math.Clamp(state.WorkspaceCount, 1, HomeScreen.MaxPages);
        if (pages != home.PageCount) home.PageCount = pages;
        int page = Math.Clamp(state.CurrentWorkspace, 0, pages - 1);
        if (page != home.Page) home.SwipeTo(page);
        string? hidden = state.Hidden ?? window.Hidden;
        if (hidden != hiddenBy)
        {
            hiddenBy = hidden;
            session.Engine.Log.Info(hiddenBy is null ? "The wallpaper can be seen again; its frames run." : $"No frames while {hiddenBy}.");
        }
        device.Visibility.Covered = hiddenBy is not null;
    }

    // The mouse over the bare desktop (the window is the whole monitor) as touch 0 and the pointer, its button from the
    // queue, and the pointer anywhere on the desktop as the tilt when asked.
    private void ReadPointer(IBackgroundWindow window, PreviewerInput input, SimulatedDevice device, EngineInput engineInput, float real)
    {
        var layout = new PreviewerLayout(new Rectangle(0, 0, window.Width, window.Height), default, default, false);
        input.Update(window.Mouse, layout, device, engineInput, panelHasMouse: false, real);
        if (options.Parallax && host.Pointer() is { } pointer) device.Tilt.Hold(PointerParallax.Tilt(pointer, monitor.Bounds, options.ParallaxStrength));
    }

    private void ApplyFrameRate(IBackgroundWindow window, int wallpaperRate, double now)
    {
        if (now - powerReadAt >= PowerIntervalSeconds)
        {
            powerReadAt = now;
            bool battery = PowerSupply.OnBattery();
            if (battery != onBattery)
                session.Engine.Log.Info(battery ? $"On battery: at most {options.BatteryFps} frames per second." : "On mains power again.");
            onBattery = battery;
        }
        int rate = FrameRate(wallpaperRate, options.Fps, onBattery ? options.BatteryFps : null);
        if (rate == appliedRate) return;
        appliedRate = rate;
        window.SetFrameRate(rate);
    }

    // The double tap: the settings window in a process of its own (raylib has one window per process); one at a time.
    private void OpenSettings()
    {
        settingsAsked = false;
        var log = session.Engine.Log;
        if (session.HostApp is null)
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
            settingsWindow = SelfCommand.Start(["desktop", options.Folder, "--settings", "--backend", DesktopOptions.BackendName(host.Backend)]);
            log.Info("The settings window was opened.");
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.Warning($"The settings window could not be opened: {ex.Message}");
        }
    }
}
