using System.Globalization;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The side panel, drawn once per frame with the <see cref="Ui"/>: the wallpaper's settings screen (one control
/// per manifest entry, each change sent at once through the host app), the device, the wire messages, the engine
/// log and the frame figures. Texts that depend on state are rebuilt only when the state changes. It reads the
/// wallpaper through the session at every draw, so after a restart it shows the new one's settings. The figures show
/// what <see cref="RefreshFigures"/> took, once a second, so that a window drawn only when its panel changes does
/// not draw every frame for them.
/// </summary>
public sealed class PreviewerPanel
{
    /// <summary>The settings section's title; the double tap brings it forward.</summary>
    public const string SettingsTitle = "Settings";

    private readonly Ui ui;
    private readonly WallpaperSession session;
    private readonly PreviewerControls controls;
    private readonly FrameFigures figures;
    private readonly ComponentCosts costs;
    private readonly LineLog messages;
    private readonly LineLog log;
    private readonly SettingsScreen settings = new();
    private string messageFilter = "", logFilter = "";
    private bool bringSettingsForward;
    private string screenText = "";
    private int screenTextW = -1, screenTextH = -1;
    private string pacingText = "";
    private int pacingRate = int.MinValue, pacingVSync = int.MinValue;
    private FrameFigures.Shown shown;
    private int shownObjects, shownTextures;
    private string windowText = "", wakeText = "";

    public PreviewerPanel(Ui ui, WallpaperSession session, PreviewerControls controls, FrameFigures figures, ComponentCosts costs, LineLog messages, LineLog log)
    {
        this.costs = costs;
        this.ui = ui;
        this.session = session;
        this.controls = controls;
        this.figures = figures;
        this.messages = messages;
        this.log = log;
    }

    /// <summary>Whether the Figures section was open at the last draw: the cost figures are measured only then.</summary>
    public bool FiguresOpen { get; private set; }

    /// <summary>The monitor's refresh rate, the most frames a second the window runs (the Figures' target says it).</summary>
    public int RefreshRate { get; set; } = WindowPace.UnknownRefreshRate;

    /// <summary>What the panel's first line says of the last stretch the window was hidden ("Paused while covered for 2 min"), or null.</summary>
    public string? HiddenNote { get; set; }

    /// <summary>
    /// Takes the figures to show until the next refresh, at a time in seconds: the frame figures, the live objects and
    /// the textures, and the component costs measured since the last refresh (when they are measured).
    /// </summary>
    public void RefreshFigures(double now, bool publishCosts)
    {
        shown = figures.Take(now);
        shownObjects = session.Engine.ObjectCount;
        shownTextures = session.Renderer?.TextureCount ?? 0;
        if (publishCosts) costs.Publish();
        windowText = string.Create(CultureInfo.InvariantCulture, $"{shown.DrawsPerSecond:0.#}/s of {shown.TurnsPerSecond:0.#} turns/s");
        wakeText = WakeText(shown.LastWake);
    }

    /// <summary>Opens the settings section and scrolls it into view at the next draw (the wallpaper asked for its settings).</summary>
    public void BringSettingsForward() => bringSettingsForward = true;

    /// <summary>Draws the panel into a rectangle of the window.</summary>
    public void Draw(Rectangle area)
    {
        if (bringSettingsForward)
        {
            bringSettingsForward = false;
            ui.SetSectionOpen(SettingsTitle, true);
            ui.ScrollOffset = 0f;
        }
        messages.Flush();
        log.Flush();
        ui.Begin(area);
        // Why the wallpaper stood still a while, above everything, until the next time.
        if (HiddenNote is { } note) ui.Label(note);
        if (ui.Section(SettingsTitle)) settings.Draw(ui, session.HostApp, session.Engine.Log);
        if (ui.Section("Device")) DrawDevice();
        FiguresOpen = ui.Section("Figures");
        if (FiguresOpen) DrawFigures();
        if (ui.Section("Messages")) ui.LogList("Filter##messages", messages, ref messageFilter, 10);
        if (ui.Section("Engine log")) ui.LogList("Filter##log", log, ref logFilter, 10);
        ui.End();
    }

    private void DrawDevice()
    {
        var device = session.Device;
        var home = device.HomeScreen;
        int pages = home.PageCount;
        if (ui.Slider("Pages", ref pages, 1, HomeScreen.MaxPages)) home.PageCount = pages;
        int page = home.Page;
        if (ui.Slider("Page", ref page, 0, home.PageCount - 1)) home.SwipeTo(page);
        ui.Label("Offset", home.Offset, "0.000");

        var angles = device.Tilt.Angles;
        float x = angles.X, y = angles.Y;
        bool changed = ui.Slider("Tilt sideways", ref x, -DeviceTilt.MaxDegrees, DeviceTilt.MaxDegrees, "0.0");
        if (changed || ui.LastItemActive) device.Tilt.Hold(new Vec2(x, y));
        changed = ui.Slider("Tilt forwards", ref y, -DeviceTilt.MaxDegrees, DeviceTilt.MaxDegrees, "0.0");
        if (changed || ui.LastItemActive) device.Tilt.Hold(new Vec2(x, y));
        bool pinned = device.Tilt.Pinned;
        if (ui.Toggle("Pin tilt", ref pinned)) device.Tilt.Pinned = pinned;
        if (ui.Button("Level the phone")) device.Tilt.Reset();
        bool gyro = device.HasGyroscope;
        if (ui.Toggle("Has gyroscope", ref gyro)) device.HasGyroscope = gyro;

        ui.Label("Screen", ScreenText(device));
        if (ui.Button("Rotate (R)")) device.Rotate();
        float dpi = device.Dpi;
        if (ui.Slider("Density (dpi)", ref dpi, 120f, 640f, "0")) device.Dpi = MathF.Round(dpi);
        bool screenOn = device.Visibility.ScreenOn;
        if (ui.Toggle("Screen on", ref screenOn)) device.Visibility.ScreenOn = screenOn;
        float timeScale = session.Engine.Time.TimeScale;
        if (ui.Slider("Time scale", ref timeScale, 0f, 4f, "0.00")) session.Engine.Time.TimeScale = timeScale;
        bool paused = controls.Paused;
        if (ui.Toggle("Paused (Space)", ref paused)) controls.Press(PreviewerKey.Pause, false);
        if (controls.Paused && ui.Button("Step one frame (.)")) controls.Press(PreviewerKey.StepFrame, false);
    }

    /// <summary>The quality the phone is drawn at and why, as the figures show it.</summary>
    public string Quality { get; set; } = "";

    private void DrawFigures()
    {
        ui.Label("Frame time (ms)", shown.FrameTime * 1000f, "0.0");
        ui.Label("Frames per second", shown.FramesPerSecond, "0");
        ui.Label("Target", PacingText(session.Engine.Pacing));
        ui.Label("Quality", Quality);
        ui.Label("Live objects", shownObjects, "0");
        ui.Label("Bytes per frame", shown.AllocatedPerFrame, "0");
        ui.Label("GPU textures", shownTextures, "0");
        ui.Label("Frames run", shown.Frames, "0");
        ui.Label("Pictures drawn", shown.Pictures, "0");
        ui.Label("Window drawn", windowText);
        ui.Label("Last woke for", wakeText);
        DrawCosts();
    }

    // What each component type and the drawing cost per frame over the last second, dearest first.
    private void DrawCosts()
    {
        ui.TableRow(["Cost per frame", "ms", "late", "count", "bytes"], heading: true);
        var rows = costs.Rows;
        if (rows.Count == 0)
        {
            ui.Label("(measuring for a second)");
            return;
        }
        foreach (var row in rows) ui.TableRow([row.Name, row.FrameText, row.LateText, row.ObjectsText, row.BytesText], marked: row.Allocates);
    }

    private static string WakeText(WindowWake wake) => wake switch
    {
        WindowWake.Start => "its start",
        WindowWake.Input => "input",
        WindowWake.Window => "the window (shown, resized)",
        WindowWake.FileSaved => "a saved file",
        WindowWake.Settings => "settings written elsewhere",
        WindowWake.Frame => "the wallpaper's frame",
        WindowWake.Figures => "the figures",
        _ => "a look at the files",
    };

    private string ScreenText(SimulatedDevice device)
    {
        if (device.Width != screenTextW || device.Height != screenTextH)
        {
            screenTextW = device.Width;
            screenTextH = device.Height;
            screenText = string.Create(CultureInfo.InvariantCulture, $"{device.Orientation} {screenTextW} x {screenTextH}");
        }
        return screenText;
    }

    private string PacingText(FramePacing pacing)
    {
        if (pacing.TargetFrameRate != pacingRate || pacing.VSyncCount != pacingVSync)
        {
            pacingRate = pacing.TargetFrameRate;
            pacingVSync = pacing.VSyncCount;
            // The window runs a wallpaper's frames within the monitor's refresh, and at the refresh when it asks for no rate.
            string rate = pacingRate <= 0 ? string.Create(CultureInfo.InvariantCulture, $"the monitor's {RefreshRate} fps")
                : pacingRate > RefreshRate ? string.Create(CultureInfo.InvariantCulture, $"{pacingRate} fps, held to the monitor's {RefreshRate}")
                : string.Create(CultureInfo.InvariantCulture, $"{pacingRate} fps");
            string sync = pacingVSync > 0 ? string.Create(CultureInfo.InvariantCulture, $", vsync {pacingVSync}") : ", no vsync";
            pacingText = rate + sync;
        }
        return pacingText;
    }
}
