using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's window loop: reads the mouse and keys, runs the wallpaper's frame, plays its sound and draws the
/// phone-shaped viewport, the page strip and the side panel, only when something in it changed, and rests between
/// (<see cref="WindowPace"/>). The work is done by <see cref="PreviewerInput"/>, <see cref="PreviewerControls"/>,
/// <see cref="FrameStepper"/> and <see cref="PreviewerPanel"/>, which reach the wallpaper through the
/// <see cref="WallpaperSession"/> (its engine, phone, host app, renderer and sound); this class owns the window (GL
/// context, font, layout, page strip, the panel's widgets and their <see cref="PaintList"/>, whether it can be seen)
/// and the order of the steps.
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

    /// <summary>What the log says when the window cannot sleep until its next event while it rests.</summary>
    public const string NoEventWait = "The window cannot wait for its events here, so while it rests it looks for them 20 times a second.";

    private readonly WallpaperSession session;
    private readonly LineLog messages;
    private readonly LineLog log;
    private int appliedVSync = int.MinValue;
    private int? exitAfter;
    private string? windowShot;
    private PreviewerTestHook? hook;
    private QualityMode qualityMode = QualityMode.High;

    private PreviewerWindow(WallpaperSession session, LineLog messages, LineLog log)
    {
        this.session = session;
        this.messages = messages;
        this.log = log;
    }

    /// <summary>
    /// Opens a wallpaper folder in the window and runs it until the window is closed; gives the exit code. With
    /// exitAfterFrames the window closes by itself after that many turns, first drawing and writing the whole window
    /// to windowShot when one is given (the smoke test of the window); with testFolder it writes its state there
    /// (<see cref="PreviewerTestHook"/>). The phone is drawn at the quality given: <see cref="QualityMode.High"/>, the
    /// full picture, unless asked.
    /// </summary>
    public static int Run(string folder, SessionOptions options, int? exitAfterFrames = null, string? windowShot = null, string? testFolder = null,
        QualityMode quality = QualityMode.High)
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
            qualityMode = quality,
            hook = testFolder is null ? null : new PreviewerTestHook(testFolder),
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

    // Runs the window, opened hidden by Run, until it is closed. Each pass of the loop is a turn: raylib takes its
    // events, the wallpaper's frame runs when it is due, and the window is drawn only when something in it changed;
    // then it rests until its next turn (Rest).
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
            // The panel and the problems over the phone are recorded every turn and drawn only when they changed.
            var paint = new PaintList(painter);
            using var queue = QueuedInput.ForWindow();
            if (!queue.SeesEveryButtonChange) session.Engine.Log.Info("The mouse buttons are read once per frame here, so a click shorter than a frame may be missed.");
            if (!queue.WakesOnEvents) session.Engine.Log.Info(NoEventWait);
            using var cover = X11WindowCover.TryOpen();
            var ui = new Ui(theme, new RaylibUiInput(queue), paint);
            var controls = new PreviewerControls(device);
            var stepper = new FrameStepper(session, controls, new FrameFigures());
            var figures = stepper.Figures;
            var costs = new ComponentCosts();
            var panel = new PreviewerPanel(ui, session, controls, figures, costs, messages, log);
            var input = new PreviewerInput();
            Action openSettings = () =>
            {
                controls.PanelsShown = true;
                panel.BringSettingsForward();
            };
            session.OpenSettingsRequested += openSettings;
            session.LoadRenderer();
            var quality = new QualityGovernor(qualityMode, GlFunctions.RendererName());
            session.Engine.Log.Info(quality.StartLine);
            panel.Quality = quality.Summary;
            // The sound device opens after the first frame: nothing in that frame plays yet.
            AudioPlayer? audio = null;
            // Screenshots saved inside the wallpaper's folder are no change of the wallpaper.
            using var reload = new LiveReload(session, Path.GetFullPath(ScreenshotFolder));
            OffscreenTarget? target = null;
            // The phone's screen size the target was made for (it is smaller at a lower quality).
            var targetScreen = (Width: 0, Height: 0);
            // The phone's picture is drawn again only when the frame changed something it shows; else the target keeps it.
            var redraw = new RedrawGate();
            var pace = new WindowPace(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            panel.RefreshRate = pace.RefreshRate;
            var hidden = new HiddenSpell();
            var clock = Stopwatch.StartNew();
            try
            {
                double lastTurn = 0, lastFrame = 0;
                int turn = 0;
                long figureRefreshes = 0;
                WindowParts? shownParts = null;
                bool wasSeen = true;
                while (!Raylib.WindowShouldClose())
                {
                    // raylib takes the window's events once a turn, here, just before they are read: a turn that draws
                    // ends without raylib's EndDrawing, which would take them too (Present).
                    Raylib.PollInputEvents();
                    queue.Poll();
                    double now = clock.Elapsed.TotalSeconds;
                    float sinceTurn = (float)(now - lastTurn);
                    lastTurn = now;
                    pace.TurnAt(now);
                    bool last = ++turn == exitAfter;
                    // Between turns, never inside one: the panel that asked may be drawing.
                    bool reloaded = reload.Update();
                    bool restarted = session.RestartIfRequested();
                    bool minimised = Raylib.IsWindowMinimized();
                    string? coveredBy = cover?.Poll();
                    device.Visibility.WindowMinimised = minimised;
                    device.Visibility.Covered = coveredBy is not null;
                    if (hidden.Follow(now, minimised ? "minimised" : HiddenCause(coveredBy)))
                    {
                        panel.HiddenNote = hidden.Note;
                        session.Engine.Log.Info($"{hidden.Note}; the frames run again.");
                    }

                    var layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    var mouse = new MouseState(Raylib.GetMousePosition(), queue.LeftDown, queue.RightDown, Raylib.GetMouseWheelMove());
                    input.Update(mouse, layout, device, session.Engine.Input, controls.PanelsShown && ui.WantsMouse, sinceTurn);
                    ReadKeys(queue, controls, ui.WantsKeyboard);

                    // What nobody can see is not drawn: the window minimised, covered, not mapped, the screen blanked.
                    bool seen = !minimised && coveredBy is null;
                    // The cost figures are measured only while they show; closed, they start afresh when opened.
                    bool figuresShown = controls.PanelsShown && panel.FiguresOpen && seen;
                    if (!figuresShown && stepper.Costs is not null) costs.Reset();
                    stepper.Costs = figuresShown ? costs : null;
                    // The wallpaper's frame: when it is due, and at once when something came in (the frame takes it);
                    // paused, only a step key runs one. No frame runs while the phone is hidden.
                    bool visible = device.Visibility.Visible;
                    bool running = visible && !controls.Paused;
                    bool advance = visible && (controls.Paused ? queue.Stirred : pace.FrameDue(now) || queue.Stirred || reloaded || restarted);
                    if (advance && stepper.Advance((float)(now - lastFrame)) && running)
                        pace.FrameRan(now, pace.FrameRate(session.Engine.Pacing.TargetFrameRate));
                    // Time while the wallpaper does not run is no time of its frames.
                    if (advance || !running) lastFrame = now;
                    // A slider being dragged changes its setting every frame; the file is written at most twice a second.
                    long wireTexts = messages.Added;
                    session.HostApp?.Update(sinceTurn);
                    bool settingsCame = messages.Added != wireTexts;
                    audio?.Update(running);
                    ApplyVSync(session.Engine.Pacing.VSyncCount);

                    // The phone may have turned: the frame follows the screen's size, the window its shape.
                    var level = quality.Current;
                    var (pictureWidth, pictureHeight) = level.SizeFor(device.Width, device.Height);
                    if (target is null || target.Width != pictureWidth || target.Height != pictureHeight || session.Renderer!.Quality != level)
                    {
                        if (target is not null && targetScreen != (device.Width, device.Height) && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen())
                            FitToMonitor(device.Width, device.Height);
                        target?.Dispose();
                        target = new OffscreenTarget(pictureWidth, pictureHeight, mipmaps: true, samples: level.Samples);
                        targetScreen = (device.Width, device.Height);
                        session.Renderer!.Quality = level;
                        redraw.Forget();
                    }
                    // A reflection left one picture behind (a lower quality) is caught up with by the next picture.
                    bool pictureDrawn = visible && redraw.ShouldDraw(session.Engine, target.Width, target.Height, queue.Stirred || session.Renderer!.ReflectionBehind,
                        session.Renderer!.ReadsTime);
                    if (pictureDrawn)
                    {
                        long drawStart = Stopwatch.GetTimestamp();
                        session.Draw(target);
                        if (quality.Mode == QualityMode.Auto)
                        {
                            // What the picture cost, once the GL has drawn it.
                            GlFunctions.WaitForGpu();
                            if (quality.Observe(now, Stopwatch.GetElapsedTime(drawStart).TotalSeconds, DesktopWindow.FrameRate(session.Engine.Pacing.TargetFrameRate, null, null)))
                            {
                                session.Engine.Log.Info(quality.ChangeLine);
                                panel.Quality = quality.Summary;
                            }
                        }
                        if (figuresShown) costs.AddDrawing(Stopwatch.GetTimestamp() - drawStart);
                        figures.AddPicture();
                    }
                    if (controls.TakeScreenshotRequest()) SaveScreenshot(target, visible);

                    // The figures refresh once a second while they show, and at once when they come into view.
                    bool figuresDue = figuresShown && pace.FiguresDue(now);
                    if (figuresDue)
                    {
                        panel.RefreshFigures(now, publishCosts: true);
                        pace.FiguresRefreshed(now);
                        figureRefreshes++;
                    }
                    else if (!figuresShown) pace.FiguresNow();

                    // Drawn only when something in it changed: the phone's picture, the recorded parts, the rest of the
                    // window, input or the window itself (an exposure, a resize: what was on screen may be gone).
                    // What nobody sees is not even recorded.
                    layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    var parts = new WindowParts(layout.Viewport, layout.PageStrip, visible, device.HomeScreen.PageCount, device.HomeScreen.Page, device.HomeScreen.Offset);
                    bool draw = false;
                    // The last turn asked for draws for its window shot all the same.
                    if (seen || last)
                    {
                        paint.Begin();
                        if (reload.Problem is { } problem) ProblemOverlay.Draw(paint, theme, layout.Viewport, problem);
                        // The panel comes from the second turn on, so the first one shows the wallpaper as soon as it can.
                        if (controls.PanelsShown && turn > 1) panel.Draw(layout.Panel);
                        draw = last || pictureDrawn || queue.Stirred || paint.Changed || !wasSeen || shownParts is not { } before || !before.Same(parts);
                    }
                    wasSeen = seen;
                    if (draw)
                    {
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Surround);
                        if (visible) DrawViewport(target, layout.Viewport);
                        else Raylib.DrawRectangleRec(layout.Viewport, ScreenOff);
                        DrawPageStrip(device.HomeScreen, layout.PageStrip);
                        paint.Show(painter);
                        if (last && windowShot is not null) SaveWindow(windowShot);
                        Present();
                        shownParts = parts;
                        audio ??= session.OpenAudio();
                    }
                    var wake = WakeOf(turn, queue, reloaded, restarted || settingsCame, figuresDue, advance);
                    figures.AddTurn(wake, draw);
                    hook?.Report(figures, wake, draw, visible, minimised ? "minimised" : coveredBy, hidden.Note, hidden.Note is { } note && paint.ShownContains(note), figureRefreshes);
                    if (last) break;
                    // The panel may have paused the wallpaper or switched the screen off meanwhile.
                    Rest(pace, queue, cover, clock, device.Visibility.Visible && !controls.Paused, figuresShown);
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

    // Sleeps until the next turn is due (the wallpaper's next frame, the figures' refresh, the next look at the files)
    // or something comes for the window (its own events, its cover's); what comes within a refresh of the monitor
    // after the last turn waits till then.
    private static void Rest(WindowPace pace, QueuedInput queue, IEventSource? cover, Stopwatch clock, bool running, bool figuresShown)
    {
        double now = clock.Elapsed.TotalSeconds, quiet = pace.QuietUntil(running);
        if (quiet > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(quiet - now));
            now = clock.Elapsed.TotalSeconds;
        }
        double next = pace.NextTurn(running, figuresShown);
        if (next > now) queue.WaitForEvents((int)Math.Ceiling((next - now) * 1000.0), cover);
    }

    // Why a turn came: the first of its reasons in WindowWake's order.
    private static WindowWake WakeOf(int turn, QueuedInput queue, bool reloaded, bool settings, bool figuresDue, bool frame) =>
        turn == 1 ? WindowWake.Start
        : queue.WindowChanged ? WindowWake.Window
        : queue.Stirred ? WindowWake.Input
        : reloaded ? WindowWake.FileSaved
        : settings ? WindowWake.Settings
        : figuresDue ? WindowWake.Figures
        : frame ? WindowWake.Frame
        : WindowWake.Look;

    // The short cause the panel's note gives for a reason the window system hides the window.
    private static string? HiddenCause(string? coveredBy) => coveredBy switch
    {
        null => null,
        X11CoverWatch.Blanked => "the screen was blanked",
        X11CoverWatch.NotMapped => "hidden",
        _ => "covered",
    };

    // The end of a drawn turn without raylib's EndDrawing: its batch drawn and the buffers swapped. EndDrawing would
    // also take the window's events, which the turn's start does (taken twice, the keys of the first take are lost),
    // and wait out raylib's target frame rate partly busy, which the rest does asleep. A turn that draws draws the
    // whole window, so each swap shows a complete picture whatever the swap leaves in the back buffer.
    private static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    // What the window draws outside the recorded parts: the phone's place and whether it shows its picture, and the
    // page strip. Compared by hand: raylib's Rectangle has no IEquatable, so a record's equality would box it.
    private readonly record struct WindowParts(Rectangle Viewport, Rectangle Strip, bool Visible, int PageCount, int Page, float Offset)
    {
        public bool Same(in WindowParts other) =>
            SameRect(Viewport, other.Viewport) && SameRect(Strip, other.Strip) && Visible == other.Visible && PageCount == other.PageCount &&
            Page == other.Page && Offset == other.Offset;

        private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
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
        Present();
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

    // Whether the wallpaper waits for vertical sync. Its frame rate is the window's own pace (WindowPace): raylib's
    // target frame rate stays off, as raylib waits it out partly busy.
    private void ApplyVSync(int vsyncCount)
    {
        if (vsyncCount != appliedVSync)
        {
            appliedVSync = vsyncCount;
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
