using System.Diagnostics;
using System.Numerics;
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

    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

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
            ScreenSize = (monitor.Bounds.Width, monitor.Bounds.Height),
            PageCount = pages,
            Page = Math.Clamp(state.CurrentWorkspace, 0, pages - 1),
        }, new ConsoleLogSink());
        DesktopWindow? window = null;
        try
        {
            session.Device.Dpi = monitor.Dpi;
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
        GraphicsContext.Open(monitor.Bounds.Width, monitor.Bounds.Height, title,
            ConfigFlags.HiddenWindow | ConfigFlags.UndecoratedWindow | ConfigFlags.VSyncHint);
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            // The window's type and place are set while it is hidden: window managers read them when it is mapped.
            host.MakeBackground(title, monitor);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            host.KeepInPlace();
            // Clicks from the queue, as the previewer's, so one shorter than a frame counts; it finds the window by
            // this process, so it comes once the window is there.
            using var queue = QueuedInput.ForWindow();
            if (!queue.SeesEveryButtonChange) session.Engine.Log.Info("The mouse buttons are read once per frame here, so a click shorter than a frame may be missed.");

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
                while (!stopping && !Raylib.WindowShouldClose())
                {
                    // What happened since the last frame: raylib polled its events at the end of that one.
                    queue.Poll();
                    session.RestartIfRequested();
                    Follow(host.Poll(), device);
                    double now = clock.Elapsed.TotalSeconds;
                    float real = (float)(now - last);
                    last = now;
                    if (!device.Visibility.Visible)
                    {
                        hook?.Report(stepper.Figures, false, device.HomeScreen);
                        wasHidden = true;
                        // Covered, the window may have lost what it showed.
                        showAgain = true;
                        session.Idle(real, queue, IdleWaitMs, host);
                        continue;
                    }

                    ReadPointer(queue, input, device, session.Engine.Input, real);
                    if (stepper.Advance(real) && wasHidden)
                    {
                        wasHidden = false;
                        hook?.Resumed(session.Engine.Time.DeltaTime);
                    }
                    session.HostApp?.Update(real);
                    session.Audio?.Update(visible: true);
                    if (settingsAsked) OpenSettings();
                    ApplyFrameRate(session.Engine.Pacing.TargetFrameRate, now);

                    if (target is null || target.Width != device.Width || target.Height != device.Height)
                    {
                        target?.Dispose();
                        target = new OffscreenTarget(device.Width, device.Height);
                        redraw.Forget();
                    }
                    bool drawn = redraw.ShouldDraw(session.Engine, target.Width, target.Height, queue.Stirred, session.Renderer!.ReadsTime);
                    if (drawn)
                    {
                        session.Draw(target);
                        stepper.Figures.AddPicture();
                    }
                    hook?.AfterDraw(target);
                    hook?.Report(stepper.Figures, true, device.HomeScreen);
                    // The window's own events (an exposure, the window uncovered) say when it lost its picture; without
                    // them it is shown every frame.
                    if (drawn || showAgain || !queue.WakesOnEvents)
                    {
                        showAgain = false;
                        Show(target);
                    }
                    // Nothing to show: no swap, only raylib's events.
                    else Raylib.PollInputEvents();
                    // raylib keeps the frame rate only from one swap to the next, so a frame that shows nothing, and
                    // the first that shows after it, end here.
                    double left = now + 1.0 / appliedRate - clock.Elapsed.TotalSeconds;
                    if (left >= 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
                }
            }
            finally
            {
                session.OpenSettingsRequested -= openSettings;
                target?.Dispose();
                session.UnloadRenderer();
            }
        }
        finally
        {
            GraphicsContext.Close();
        }
    }

    // The target over the whole window, and the buffers swapped (raylib keeps the frame rate there).
    private static void Show(OffscreenTarget target)
    {
        Raylib.BeginDrawing();
        // GL keeps render textures upside down: a negative source height turns them upright.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Width, -target.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, White);
        Raylib.EndDrawing();
    }

    // The workspaces as the pages, and whether the wallpaper can be seen.
    private void Follow(DesktopState state, SimulatedDevice device)
    {
        var home = device.HomeScreen;
        int pages = Math.Clamp(state.WorkspaceCount, 1, HomeScreen.MaxPages);
        if (pages != home.PageCount) home.PageCount = pages;
        int page = Math.Clamp(state.CurrentWorkspace, 0, pages - 1);
        if (page != home.Page) home.SwipeTo(page);
        if (state.Hidden != hiddenBy)
        {
            hiddenBy = state.Hidden;
            session.Engine.Log.Info(hiddenBy is null ? "The wallpaper can be seen again; its frames run." : $"No frames while {hiddenBy}.");
        }
        device.Visibility.Covered = hiddenBy is not null;
    }

    // The mouse over the bare desktop (the window is the whole monitor) as touch 0 and the pointer, its button from the
    // queue, and the pointer anywhere on the desktop as the tilt when asked.
    private void ReadPointer(QueuedInput queue, PreviewerInput input, SimulatedDevice device, EngineInput engineInput, float real)
    {
        var layout = new PreviewerLayout(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, default, false);
        var mouse = new MouseState(Raylib.GetMousePosition(), queue.LeftDown, false, Raylib.GetMouseWheelMove());
        input.Update(mouse, layout, device, engineInput, panelHasMouse: false, real);
        if (options.Parallax && host.Pointer() is { } pointer) device.Tilt.Hold(PointerParallax.Tilt(pointer, monitor.Bounds, options.ParallaxStrength));
    }

    private void ApplyFrameRate(int wallpaperRate, double now)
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
        Raylib.SetTargetFPS(rate);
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
            settingsWindow = SelfCommand.Start(["desktop", options.Folder, "--settings"]);
            log.Info("The settings window was opened.");
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.Warning($"The settings window could not be opened: {ex.Message}");
        }
    }
}
