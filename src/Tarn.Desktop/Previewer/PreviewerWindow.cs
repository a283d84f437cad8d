using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's window loop: reads the mouse and keys, runs the wallpaper's frame, plays its sound and draws the
/// phone-shaped viewport, the page strip and the side panel. The work is done by <see cref="PreviewerInput"/>,
/// <see cref="PreviewerControls"/>, <see cref="FrameStepper"/> and <see cref="PreviewerPanel"/>, which reach the
/// wallpaper through the <see cref="WallpaperSession"/> (its engine, phone, host app, renderer and sound); this class
/// owns the window (GL context, font, layout, page strip, the panel's widgets) and the order of the steps.
/// </summary>
public sealed class PreviewerWindow
{
    private static readonly Raylib_cs.Color Surround = new(24, 24, 28, 255);
    private static readonly Raylib_cs.Color ScreenOff = new(6, 6, 8, 255);
    private static readonly Raylib_cs.Color DotOn = new(235, 238, 244, 255);
    private static readonly Raylib_cs.Color DotOff = new(110, 116, 128, 255);
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    // F2 saves the phone screen here, under the working folder.
    private const string ScreenshotFolder = "screenshots";

    /// <summary>What the log says when the window cannot sleep until its next event while nothing runs.</summary>
    public const string NoEventWait = "The window cannot wait for its events here, so while nothing runs it looks for them 20 times a second.";

    // With nothing running, the window sleeps at most this long between looks at saved files and the settings' write.
    private const int IdleWakeUpMs = 250;

    private readonly WallpaperSession session;
    private readonly LineLog messages;
    private readonly LineLog log;
    private int appliedRate = int.MinValue, appliedVSync = int.MinValue;
    private int? exitAfter;
    private string? windowShot;

    private PreviewerWindow(WallpaperSession session, LineLog messages, LineLog log)
    {
        this.session = session;
        this.messages = messages;
        this.log = log;
    }

    /// <summary>
    /// Opens a wallpaper folder in the window and runs it until the window is closed; gives the exit code. With
    /// exitAfterFrames the window closes by itself after that many window frames, first writing the whole window
    /// to windowShot when one is given (the smoke test of the window).
    /// </summary>
    public static int Run(string folder, SessionOptions options, int? exitAfterFrames = null, string? windowShot = null)
    {
        var messages = new LineLog();
        var log = new LineLog();
        var withLog = new SessionOptions
        {
            UseUserSettings = options.UseUserSettings,
            ConfigRoot = options.ConfigRoot,
            Overrides = options.Overrides,
            ScreenSize = options.ScreenSize,
            Orientation = options.Orientation,
            PageCount = options.PageCount,
            Page = options.Page,
            Tilt = options.Tilt,
            ScreenOff = options.ScreenOff,
            WireObserver = (direction, text) => messages.Add((direction == WireDirection.ToScene ? "to scene: " : "from scene: ") + text),
        };
        // The wallpaper opens on a worker while the window opens here (raylib's window belongs to this thread); the two
        // take about as long each. The window stays hidden until the wallpaper is there, so a wallpaper that does not
        // open shows no window.
        var opening = Task.Run(() => OpenAhead(folder, withLog, log));
        // Without a display raylib cannot open a window and ends the process trying: the wallpaper is waited for
        // first then, so that its own problems are what is said.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            _ = opening.GetAwaiter().GetResult();
        try
        {
            GraphicsContext.Open(800, 900, "Tarn", ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        }
        catch
        {
            // No window. A wallpaper that does not open is said first, as when it was read before the window was
            // tried; one that opened is ended.
            opening.GetAwaiter().GetResult().Dispose();
            throw;
        }
        WallpaperSession session;
        try
        {
            session = opening.GetAwaiter().GetResult();
        }
        catch
        {
            GraphicsContext.Close();
            throw;
        }
        var window = new PreviewerWindow(session, messages, log)
        {
            exitAfter = exitAfterFrames,
            windowShot = windowShot,
        };
        try
        {
            window.Loop();
        }
        finally
        {
            session.Dispose();
            GraphicsContext.Close();
        }
        return 0;
    }

    // Opens the wallpaper, then runs the panel once off screen, so that its code is compiled here on the worker, not
    // in the window's first frame.
    private static WallpaperSession OpenAhead(string folder, SessionOptions options, LineLog log)
    {
        var session = WallpaperSession.Open(folder, options, new ConsoleLogSink(), new LineLogSink(log));
        PanelWarmUp.Run(session);
        return session;
    }

    // Runs the window, opened hidden by Run, until it is closed.
    private void Loop()
    {
        // The phone is the session's for the whole window, across restarts of the wallpaper.
        var device = session.Device;
        Raylib.SetWindowTitle($"Tarn - {session.Wallpaper.Name}");
        // Escape belongs to the text fields (it gives up an edit), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        FitToMonitor(device.Width, device.Height);
        GraphicsContext.Show();
        DrawWindowFrame(device);
        var font = SystemFont.Load(32);
        try
        {
            var theme = new Theme { Font = font.Font };
            var painter = new RaylibUiPainter(theme);
            using var queue = QueuedInput.ForWindow();
            if (!queue.SeesEveryButtonChange) session.Engine.Log.Info("The mouse buttons are read once per frame here, so a click shorter than a frame may be missed.");
            if (!queue.WakesOnEvents) session.Engine.Log.Info(NoEventWait);
            var ui = new Ui(theme, new RaylibUiInput(queue), painter);
            var controls = new PreviewerControls(device);
            var stepper = new FrameStepper(session, controls, new FrameFigures());
            var costs = new ComponentCosts();
            var panel = new PreviewerPanel(ui, session, controls, stepper.Figures, costs, messages, log);
            var input = new PreviewerInput();
            Action openSettings = () =>
            {
                controls.PanelsShown = true;
                panel.BringSettingsForward();
            };
            session.OpenSettingsRequested += openSettings;
            session.LoadRenderer();
            // The sound device opens after the first frame: nothing in that frame plays yet.
            AudioPlayer? audio = null;
            // Screenshots saved inside the wallpaper's folder are no change of the wallpaper.
            using var reload = new LiveReload(session, Path.GetFullPath(ScreenshotFolder));
            OffscreenTarget? target = null;
            // The phone's picture is drawn again only when the frame changed something it shows; else the target keeps it.
            var redraw = new RedrawGate();
            try
            {
                long lastTime = Stopwatch.GetTimestamp();
                // Whether the picture on screen is the one a wallpaper that does not run shows: while nothing runs, it
                // is drawn again only when something comes (input, an exposure, a reload).
                bool stillShown = false;
                int windowFrame = 0;
                while (!Raylib.WindowShouldClose())
                {
                    long now = Stopwatch.GetTimestamp();
                    float real = (float)Stopwatch.GetElapsedTime(lastTime, now).TotalSeconds;
                    lastTime = now;
                    // What happened since the last frame: raylib polled its events at the end of that one.
                    queue.Poll();
                    // Between window frames, never inside one: the panel that asked may be drawing.
                    bool changed = reload.Update();
                    changed |= session.RestartIfRequested();
                    device.Visibility.WindowMinimised = Raylib.IsWindowMinimized();
                    // Screen off or paused: no wallpaper frame runs, so the window has nothing new to draw.
                    bool still = !device.Visibility.Visible || controls.Paused;
                    if (device.Visibility.WindowMinimised || (still && stillShown && !queue.Stirred && !changed))
                    {
                        // Sleep until the window's next event (the timeout looks at saved files and the settings'
                        // pending write).
                        session.Idle(real, queue, IdleWakeUpMs);
                        continue;
                    }
                    bool last = ++windowFrame == exitAfter;

                    var layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    var mouse = new MouseState(Raylib.GetMousePosition(), queue.LeftDown, queue.RightDown, Raylib.GetMouseWheelMove());
                    input.Update(mouse, layout, device, session.Engine.Input, controls.PanelsShown && ui.WantsMouse, real);
                    ReadKeys(queue, controls, ui.WantsKeyboard);

                    // The cost figures are measured only while they show; closed, they start afresh when opened.
                    bool measuring = controls.PanelsShown && panel.FiguresOpen;
                    if (!measuring && stepper.Costs is not null) costs.Reset();
                    stepper.Costs = measuring ? costs : null;
                    stepper.Advance(real);
                    // A slider being dragged changes its setting every frame; the file is written at most twice a second.
                    session.HostApp?.Update(real);
                    bool visible = device.Visibility.Visible;
                    audio?.Update(visible && !controls.Paused);
                    ApplyPacing(session.Engine.Pacing);

                    // The phone may have turned: the frame follows the screen's size, the window its shape.
                    if (target is null || target.Width != device.Width || target.Height != device.Height)
                    {
                        if (target is not null && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen()) FitToMonitor(device.Width, device.Height);
                        target?.Dispose();
                        target = new OffscreenTarget(device.Width, device.Height, mipmaps: true);
                        redraw.Forget();
                    }
                    if (visible && redraw.ShouldDraw(session.Engine, target.Width, target.Height, queue.Stirred, session.Renderer!.ReadsTime))
                    {
                        long drawStart = Stopwatch.GetTimestamp();
                        session.Draw(target);
                        if (measuring) costs.AddDrawing(Stopwatch.GetTimestamp() - drawStart);
                        stepper.Figures.AddPicture();
                    }
                    if (measuring) costs.PublishIfDue(Stopwatch.GetTimestamp());
                    if (controls.TakeScreenshotRequest()) SaveScreenshot(target, visible);

                    layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Surround);
                    if (visible) DrawViewport(target, layout.Viewport);
                    else Raylib.DrawRectangleRec(layout.Viewport, ScreenOff);
                    if (reload.Problem is { } problem) ProblemOverlay.Draw(painter, theme, layout.Viewport, problem);
                    DrawPageStrip(device.HomeScreen, layout.PageStrip);
                    // The panel comes from the second frame on, so the first one shows the wallpaper as soon as it can.
                    if (controls.PanelsShown && windowFrame > 1) panel.Draw(layout.Panel);
                    if (last && windowShot is not null) SaveWindow(windowShot);
                    Raylib.EndDrawing();
                    audio ??= session.OpenAudio();
                    stillShown = still;
                    if (last) break;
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
            font.Dispose();
        }
    }

    // The shortcut keys pressed this frame, from the queue so a short press counts; a held period steps on.
    // The window's first frame, drawn as soon as it shows: the surround, the phone's screen still dark and the page
    // strip. The wallpaper's picture follows in the next frame, once the font and the renderer are loaded, and the
    // panel in the one after.
    private static void DrawWindowFrame(SimulatedDevice device)
    {
        var layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, panelShown: true);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Surround);
        Raylib.DrawRectangleRec(layout.Viewport, ScreenOff);
        DrawPageStrip(device.HomeScreen, layout.PageStrip);
        Raylib.EndDrawing();
    }

    private static void ReadKeys(QueuedInput queue, PreviewerControls controls, bool textFieldHasKeyboard)
    {
        foreach (var key in queue.Keys)
        {
            PreviewerKey? shortcut = key switch
            {
                KeyboardKey.F1 => PreviewerKey.TogglePanels,
                KeyboardKey.F2 => PreviewerKey.Screenshot,
                KeyboardKey.R => PreviewerKey.Rotate,
                KeyboardKey.Space => PreviewerKey.Pause,
                KeyboardKey.Period => PreviewerKey.StepFrame,
                KeyboardKey.Left => PreviewerKey.PreviousPage,
                KeyboardKey.Right => PreviewerKey.NextPage,
                _ => null,
            };
            if (shortcut is { } k) controls.Press(k, textFieldHasKeyboard);
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Period)) controls.Press(PreviewerKey.StepFrame, textFieldHasKeyboard);
    }

    // The wallpaper's own pacing: its target frame rate (none below 1) and whether it waits for vertical sync.
    private void ApplyPacing(FramePacing pacing)
    {
        if (pacing.TargetFrameRate != appliedRate)
        {
            appliedRate = pacing.TargetFrameRate;
            Raylib.SetTargetFPS(appliedRate > 0 ? appliedRate : 0);
        }
        if (pacing.VSyncCount != appliedVSync)
        {
            appliedVSync = pacing.VSyncCount;
            if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void SaveScreenshot(OffscreenTarget target, bool visible)
    {
        if (!visible)
        {
            session.Engine.Log.Info("No screenshot: the screen is off.");
            return;
        }
        try
        {
            string folder = Path.GetFullPath(ScreenshotFolder);
            Directory.CreateDirectory(folder);
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"{Path.GetFileName(session.Wallpaper.Folder)}-{stamp}.png");
            target.SavePng(path);
            session.Engine.Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            session.Engine.Log.Warning($"The screenshot could not be saved: {ex.Message}");
        }
    }

    // The whole window as drawn so far this frame (read before the buffers swap).
    private static void SaveWindow(string path) => OffscreenTarget.SavePng(Raylib.LoadImageFromScreen(), path);

    private static void DrawViewport(OffscreenTarget target, Rectangle dest)
    {
        // GL keeps render textures upside down: a negative source height turns them upright.
        var source = new Rectangle(0, 0, target.Width, -target.Height);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, White);
    }

    // One dot per page; the bright ring follows the gliding offset, the filled dot is the page scrolled to.
    private static void DrawPageStrip(HomeScreen home, Rectangle strip)
    {
        int n = home.PageCount;
        float cell = strip.Width / n;
        float cy = strip.Y + strip.Height / 2f;
        float radius = MathF.Min(5f, cell / 4f);
        for (int i = 0; i < n; i++)
        {
            float cx = strip.X + cell * (i + 0.5f);
            if (i == home.Page) Raylib.DrawCircleV(new Vector2(cx, cy), radius, DotOn);
            else Raylib.DrawCircleV(new Vector2(cx, cy), radius * 0.7f, DotOff);
        }
        float glide = strip.X + cell * (home.Offset * Math.Max(0, n - 1) + 0.5f);
        if (n == 1) glide = strip.X + cell * 0.5f;
        Raylib.DrawCircleLinesV(new Vector2(glide, cy), radius + 3f, DotOn);
    }

    private static void FitToMonitor(int screenW, int screenH)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = PreviewerLayout.WindowFor(screenW, screenH, mw, mh, panelShown: true);
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }
}
