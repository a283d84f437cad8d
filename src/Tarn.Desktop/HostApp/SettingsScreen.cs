using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The wallpaper's settings screen: one control per entry of the host app's manifest, each change sent through the
/// host app at once, and a button back to the defaults. The previewer's panel shows it as its settings section; the
/// desktop host shows it in a window of its own.
/// </summary>
public sealed class SettingsScreen
{
    private static readonly Color32[] Swatches =
    [
        new(255, 255, 255, 255), new(20, 20, 24, 255), new(230, 72, 60, 255), new(245, 150, 50, 255),
        new(245, 210, 70, 255), new(110, 190, 80, 255), new(60, 150, 120, 255), new(70, 140, 220, 255),
        new(50, 70, 160, 255), new(150, 90, 200, 255), new(230, 120, 170, 255), new(140, 100, 70, 255),
    ];

    // The rows of the host app they were made for; a wallpaper started afresh brings a new host app and new rows.
    private SettingRow[] rows = [];
    private SimulatedHostApp? rowsHost;

    /// <summary>
    /// Draws the controls of a host app's settings into the ui's current frame; none (a wallpaper without a manifest)
    /// shows a line saying so. A change the host app refuses is written to the log.
    /// </summary>
    public void Draw(Ui ui, SimulatedHostApp? host, EngineLog log)
    {
        if (host is null)
        {
            ui.Label("This wallpaper has no settings manifest.");
            return;
        }
        if (!ReferenceEquals(rowsHost, host))
        {
            var settings = host.Manifest.Settings;
            rows = new SettingRow[settings.Count];
            for (int i = 0; i < rows.Length; i++) rows[i] = new SettingRow(settings[i]);
            rowsHost = host;
        }
        foreach (var row in rows)
        {
            try
            {
                row.Draw(ui, host);
            }
            catch (Exception ex) when (ex is ArgumentException or SettingsFileException)
            {
                log.Warning($"The setting '{row.Setting.Key}' was not changed: {ex.Message}");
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
                log.Warning(ex.Message);
            }
        }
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
