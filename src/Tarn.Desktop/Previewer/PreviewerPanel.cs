using System.Globalization;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The side panel, drawn once per frame with the <see cref="Ui"/>: the wallpaper's settings screen (one control
/// per manifest entry, each change sent at once through the host app), the device, the wire messages, the engine
/// log and the frame figures. Texts that depend on state are rebuilt only when the state changes. It reads the
/// wallpaper through the session at every draw, so after a restart it shows the new one's settings.
/// </summary>
public sealed class PreviewerPanel
{
    /// <summary>The settings section's title; the double tap brings it forward.</summary>
    public const string SettingsTitle = "Settings";

    private static readonly Color32[] Swatches =
    [
        new(255, 255, 255, 255), new(20, 20, 24, 255), new(230, 72, 60, 255), new(245, 150, 50, 255),
        new(245, 210, 70, 255), new(110, 190, 80, 255), new(60, 150, 120, 255), new(70, 140, 220, 255),
        new(50, 70, 160, 255), new(150, 90, 200, 255), new(230, 120, 170, 255), new(140, 100, 70, 255),
    ];

    private readonly Ui ui;
    private readonly WallpaperSession session;
    private readonly PreviewerControls controls;
    private readonly FrameFigures figures;
    private readonly LineLog messages;
    private readonly LineLog log;
    // The rows of the host app they were made for; a restart brings a new host app and new rows.
    private SettingRow[] rows = [];
    private SimulatedHostApp? rowsHost;
    private string messageFilter = "", logFilter = "";
    private bool bringSettingsForward;
    private string screenText = "";
    private int screenTextW = -1, screenTextH = -1;
    private string pacingText = "";
    private int pacingRate = int.MinValue, pacingVSync = int.MinValue;

    public PreviewerPanel(Ui ui, WallpaperSession session, PreviewerControls controls, FrameFigures figures, LineLog messages, LineLog log)
    {
        this.ui = ui;
        this.session = session;
        this.controls = controls;
        this.figures = figures;
        this.messages = messages;
        this.log = log;
    }

    private SettingRow[] RowsOf(SimulatedHostApp host)
    {
        if (ReferenceEquals(rowsHost, host)) return rows;
        var settings = host.Manifest.Settings;
        rows = new SettingRow[settings.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new SettingRow(settings[i]);
        rowsHost = host;
        return rows;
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
        if (ui.Section(SettingsTitle)) DrawSettings();
        if (ui.Section("Device")) DrawDevice();
        if (ui.Section("Figures")) DrawFigures();
        if (ui.Section("Messages")) ui.LogList("Filter##messages", messages, ref messageFilter, 10);
        if (ui.Section("Engine log")) ui.LogList("Filter##log", log, ref logFilter, 10);
        ui.End();
    }

    private void DrawSettings()
    {
        var host = session.HostApp;
        if (host is null)
        {
            ui.Label("This wallpaper has no settings manifest.");
            return;
        }
        foreach (var row in RowsOf(host))
        {
            try
            {
                row.Draw(ui, host);
            }
            catch (Exception ex) when (ex is ArgumentException or SettingsFileException)
            {
                session.Engine.Log.Warning($"The setting '{row.Setting.Key}' was not changed: {ex.Message}");
            }
        }
        if (ui.Button("Reset to defaults"))
        {
            try
            {
                host.ResetToDefaults();
            }
            catch (SettingsFileException ex)
            {
                session.Engine.Log.Warning(ex.Message);
            }
        }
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

    private void DrawFigures()
    {
        ui.Label("Frame time (ms)", figures.FrameTime * 1000f, "0.0");
        ui.Label("Frames per second", figures.FramesPerSecond, "0");
        ui.Label("Target", PacingText(session.Engine.Pacing));
        ui.Label("Live objects", session.Engine.ObjectCount, "0");
        ui.Label("Bytes per frame", figures.AllocatedPerFrame, "0");
        ui.Label("GPU textures", session.Renderer?.TextureCount ?? 0, "0");
        ui.Label("Frames run", figures.Frames, "0");
    }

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
            string rate = pacingRate > 0 ? string.Create(CultureInfo.InvariantCulture, $"{pacingRate} fps") : "as fast as vsync";
            string sync = pacingVSync > 0 ? string.Create(CultureInfo.InvariantCulture, $", vsync {pacingVSync}") : ", no vsync";
            pacingText = rate + sync;
        }
        return pacingText;
    }

    // One manifest entry and what its control needs, made once.
    private sealed class SettingRow
    {
        private readonly string label;
        private readonly string sceneOwnLabel;
        private readonly string sceneOwnButton;
        private readonly string[] optionLabels;
        private readonly Color32[] swatches;
        private string textCache = "";
        private string? textSource = "\0";

        public SettingRow(SettingDefinition setting)
        {
            Setting = setting;
            label = setting.Title + "##" + setting.Key;
            sceneOwnLabel = setting.Title + " (scene's own)##" + setting.Key;
            sceneOwnButton = "Back to the scene's own " + setting.Title.ToLowerInvariant() + "##own" + setting.Key;
            optionLabels = new string[setting.Options.Count];
            for (int i = 0; i < optionLabels.Length; i++) optionLabels[i] = setting.Options[i].Label;
            swatches = setting.Swatches.Count > 0 ? [.. setting.Swatches] : Swatches;
        }

        public SettingDefinition Setting { get; }

        public void Draw(Ui ui, SimulatedHostApp host)
        {
            var s = Setting;
            // null: the scene's own value, which the host app does not send.
            string? value = host.GetValue(s.Key);
            string shown = value is null ? sceneOwnLabel : label;
            switch (s.Control)
            {
                case SettingControl.Choice:
                    int selected = IndexOf(value);
                    if (ui.Choice(label, ref selected, optionLabels, dropDown: optionLabels.Length > 3) && (uint)selected < (uint)optionLabels.Length)
                        host.SetValue(s.Key, s.Options[selected].Value);
                    break;
                case SettingControl.Slider:
                    float number = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? (float)d : (float)s.Min;
                    if (ui.Slider(shown, ref number, (float)s.Min, (float)s.Max, s.Step >= 1 ? "0" : "0.00")) host.SetValue(s.Key, (double)number);
                    break;
                case SettingControl.Toggle:
                    bool on = value == bool.TrueString;
                    if (ui.Toggle(shown, ref on)) host.SetValue(s.Key, on);
                    break;
                case SettingControl.Colour:
                    // Both formats show the same widget; the host app writes the text the entry's format asks for.
                    var colour = value is not null && s.TryReadColour(value, out var c) ? c : new Color32(255, 255, 255, 255);
                    if (ui.ColorField(shown, ref colour, swatches)) host.SetValue(s.Key, colour);
                    break;
                default:
                    // The field keeps its own text while edited; the host app's value shows otherwise.
                    if (!ReferenceEquals(textSource, value))
                    {
                        textSource = value;
                        textCache = value ?? "";
                    }
                    if (ui.TextField(shown, ref textCache, 128)) host.SetValue(s.Key, textCache);
                    break;
            }
            // A choice has an option for it; other controls whose default is the scene's own get a way back.
            if (s.Control != SettingControl.Choice && s.DefaultValue is null && value is not null && ui.Button(sceneOwnButton))
                host.SetValue(s.Key, null);
        }

        private int IndexOf(string? value)
        {
            for (int i = 0; i < Setting.Options.Count; i++)
                if (Setting.Options[i].Value == value) return i;
            return -1;
        }
    }
}
