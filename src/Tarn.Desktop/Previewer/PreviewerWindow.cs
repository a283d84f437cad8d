using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's window loop: reads the mouse and keys, runs the wallpaper's frame, plays its sound and draws the
/// phone-shaped viewport, the page strip and the side panel. The work is done by <see cref="PreviewerInput"/>,
/// <see cref="PreviewerControls"/>, <see cref="FrameStepper"/>, <see cref="PreviewerPanel"/> and
/// <see cref="AudioPlayer"/>; this class owns the window and the order of the steps.
/// </summary>
public sealed class PreviewerWindow
{
    private static readonly Raylib_cs.Color Surround = new(24, 24, 28, 255);
    private static readonly Raylib_cs.Color ScreenOff = new(6, 6, 8, 255);
    private static readonly Raylib_cs.Color DotOn = new(235, 238, 244, 255);
    private static readonly Raylib_cs.Color DotOff = new(110, 116, 128, 255);
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    // While minimised the process sleeps this long between looks at the window.
    private const int MinimisedSleepMs = 50;

    // Replaced when the wallpaper is started afresh (see Restart).
    private WallpaperSession session;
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
            WireObserver = (direction, text) => messages.Add((direction == WireDirection.ToScene ? "to scene: " : "from scene: ") + text),
        };
        var window = new PreviewerWindow(WallpaperSession.Open(folder, withLog, new ConsoleLogSink(), new LineLogSink(log)), messages, log)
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
            window.session.Dispose();
        }
        return 0;
    }

    private void Loop()
    {
        var engine = session.Engine;
        var device = session.Device;
        GraphicsContext.Open(800, 900, $"Tarn - {session.Wallpaper.Name}", hidden: false);
        // Escape belongs to the text fields (it gives up an edit), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var font = SystemFont.Load(32);
        try
        {
            FitToMonitor(device.Width, device.Height);
            var theme = new Theme { Font = font.Font };
            var ui = new Ui(theme, new RaylibUiInput(), new RaylibUiPainter(theme));
            var controls = new PreviewerControls(device);
            var stepper = new FrameStepper(engine, device, controls, new FrameFigures());
            var panel = new PreviewerPanel(ui, session, controls, stepper.Figures, messages, log);
            var input = new PreviewerInput();
            Action openSettings = () =>
            {
                controls.PanelsShown = true;
                panel.BringSettingsForward();
            };
            engine.WallpaperHost.OpenSettingsRequested += openSettings;
            var renderer = new SceneRenderer();
            using var audio = new AudioPlayer(engine);
            OffscreenTarget? target = null;
            try
            {
                for (int windowFrame = 1; !Raylib.WindowShouldClose(); windowFrame++)
                {
                    bool last = windowFrame == exitAfter;
                    // Between window frames, never inside one: the panel that asked may be drawing.
                    if (session.RestartPending && TryRestart())
                    {
                        engine = session.Engine;
                        device = session.Device;
                        controls.Device = device;
                        stepper = new FrameStepper(engine, device, controls, stepper.Figures);
                        panel.UseSession(session);
                        audio.Follow(engine);
                        engine.WallpaperHost.OpenSettingsRequested += openSettings;
                        // A fresh renderer frees the GPU textures of the old engine's assets.
                        renderer.Dispose();
                        renderer = new SceneRenderer();
                    }
                    float real = Raylib.GetFrameTime();
                    device.Visibility.WindowMinimised = Raylib.IsWindowMinimized();
                    if (device.Visibility.WindowMinimised)
                    {
                        // Nothing to draw and no frame to run: stay idle until the window comes back. The frame time
                        // stands still meanwhile, so the settings' pending write counts the sleeps.
                        audio.Update(visible: false);
                        session.HostApp?.Update(MinimisedSleepMs / 1000f);
                        Thread.Sleep(MinimisedSleepMs);
                        Raylib.PollInputEvents();
                        continue;
                    }

                    var layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    var mouse = new MouseState(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
                        Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.GetMouseWheelMove());
                    input.Update(mouse, layout, device, engine.Input, controls.PanelsShown && ui.WantsMouse, real);
                    ReadKeys(controls, ui.WantsKeyboard);

                    stepper.Advance(real);
                    // A slider being dragged changes its setting every frame; the file is written at most twice a second.
                    session.HostApp?.Update(real);
                    bool visible = device.Visibility.Visible;
                    audio.Update(visible);
                    ApplyPacing(engine.Pacing);

                    // The phone may have turned: the frame follows the screen's size, the window its shape.
                    if (target is null || target.Width != device.Width || target.Height != device.Height)
                    {
                        if (target is not null && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen()) FitToMonitor(device.Width, device.Height);
                        target?.Dispose();
                        target = new OffscreenTarget(device.Width, device.Height, mipmaps: true);
                    }
                    if (visible) target.Draw(renderer, engine);
                    if (controls.TakeScreenshotRequest()) SaveScreenshot(target, visible);

                    layout = PreviewerLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.Width, device.Height, controls.PanelsShown);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Surround);
                    if (visible) DrawViewport(target, layout.Viewport);
                    else Raylib.DrawRectangleRec(layout.Viewport, ScreenOff);
                    DrawPageStrip(device.HomeScreen, layout.PageStrip);
                    if (controls.PanelsShown) panel.Draw(layout.Panel);
                    if (last && windowShot is not null) SaveWindow(windowShot);
                    Raylib.EndDrawing();
                    if (last) break;
                }
            }
            finally
            {
                target?.Dispose();
                renderer.Dispose();
            }
        }
        finally
        {
            font.Dispose();
            GraphicsContext.Close();
        }
    }

    // Starts the wallpaper afresh in the same window with the same phone; a wallpaper that no longer opens keeps the
    // old session running and says why in the log.
    private bool TryRestart()
    {
        try
        {
            session = session.Restart();
            session.Engine.Log.Info("The wallpaper was started afresh: a setting went back to the scene's own value, which only a new start can show.");
            return true;
        }
        catch (WallpaperLoadException ex)
        {
            session.Engine.Log.Warning($"The wallpaper could not be started afresh, so it runs on as it was: {ex.Message}");
            return false;
        }
    }

    private static void ReadKeys(PreviewerControls controls, bool textFieldHasKeyboard)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) controls.Press(PreviewerKey.TogglePanels, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) controls.Press(PreviewerKey.Screenshot, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) controls.Press(PreviewerKey.Rotate, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) controls.Press(PreviewerKey.Pause, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.Period) || Raylib.IsKeyPressedRepeat(KeyboardKey.Period)) controls.Press(PreviewerKey.StepFrame, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) controls.Press(PreviewerKey.PreviousPage, textFieldHasKeyboard);
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) controls.Press(PreviewerKey.NextPage, textFieldHasKeyboard);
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
            string folder = Path.GetFullPath("screenshots");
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
    private static void SaveWindow(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"The window could not be written to '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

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
