using System.Globalization;
using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// A wallpaper's settings manifest: the settings its host app offers, in screen order, and the name of the
/// scene object that carries the events proxy. A manifest that is not valid is refused as a whole with a
/// <see cref="SettingsFileException"/> that names the file, the setting and the fault.
/// </summary>
/// <remarks>
/// <code>
/// { "proxyObject": "EventsProxy",
///   "settings": [
///     { "key": "Camera.ScrollingType", "title": "Scrolling", "control": "choice", "default": "Scrolling",
///       "options": [ { "label": "Swipe", "value": "Scrolling" }, { "label": "Tilt", "value": ["Gyroscope"] } ] },
///     { "key": "Lake.Speed", "control": "slider", "min": 0, "max": 100, "step": 1, "default": 50 },
///     { "key": "OpenSettingsOnDoubleTap", "control": "toggle", "default": true },
///     { "key": "Lake.Colour", "control": "colour", "default": "#FF3366CC" },
///     { "key": "Clouds.Colour", "control": "colour", "format": "html", "default": "#FFFFFF", "swatches": [ "#FFFFFF", "#6E7687" ] },
///     { "key": "Camera.ScrollerType", "control": "choice", "default": null,
///       "options": [ { "label": "Layers (scene's own)", "value": null }, { "label": "Flat", "value": "2D" } ] },
///     { "key": "Sign.Text", "control": "text", "default": "Hello" } ] }
/// </code>
/// An option value given as an array is sent in the list form ("Gyroscope&amp;"), for controllers that read a list.
/// A value or default of null is the scene's own: the host app sends nothing for the key while it holds, so the scene
/// keeps what its description made. A colour's "format" is "argb" (the decimal ARGB integer, the default) or "html"
/// ("#RRGGBB", "#RRGGBBAA" when not opaque); its texts, default and swatches included, are read in that format.
/// </remarks>
public sealed class SettingsManifest
{
    /// <summary>The proxy object's name when the manifest does not give one.</summary>
    public const string DefaultProxyObject = "EventsProxy";

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly string[] RootFields = ["$schema", "proxyObject", "settings"];
    private static readonly string[] CommonFields = ["key", "title", "control", "default"];

    private readonly Dictionary<string, SettingDefinition> byKey;

    private SettingsManifest(string source, string proxyObject, List<SettingDefinition> settings)
    {
        Source = source;
        ProxyObject = proxyObject;
        Settings = settings;
        byKey = settings.ToDictionary(s => s.Key, StringComparer.Ordinal);
    }

    /// <summary>Where the manifest came from (its path).</summary>
    public string Source { get; }

    /// <summary>The scene object that the host app addresses with "Receive".</summary>
    public string ProxyObject { get; }

    /// <summary>The settings in screen order.</summary>
    public IReadOnlyList<SettingDefinition> Settings { get; }

    /// <summary>The setting of a key, if the manifest has it.</summary>
    public bool TryGet(string key, out SettingDefinition setting) => byKey.TryGetValue(key, out setting!);

    /// <summary>Reads a manifest file.</summary>
    public static SettingsManifest Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException(path, $"the settings manifest cannot be read ({ex.Message})", ex);
        }
        return Parse(json, path);
    }

    /// <summary>Reads a manifest from its text; <paramref name="source"/> names it in errors.</summary>
    public static SettingsManifest Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new SettingsFileException(source, $"line {(ex.LineNumber ?? 0) + 1}: the settings manifest is not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(source, "the manifest must be a JSON object with a \"settings\" array");
            CheckFields(source, root, RootFields, "the manifest");
            string proxy = DefaultProxyObject;
            if (root.TryGetProperty("proxyObject", out var p))
            {
                proxy = p.ValueKind == JsonValueKind.String ? p.GetString()! : throw Fault(source, "\"proxyObject\" must be a string");
                if (proxy.Length == 0) throw Fault(source, "\"proxyObject\" must not be empty");
            }
            if (!root.TryGetProperty("settings", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fault(source, "the manifest needs a \"settings\" array");
            var settings = new List<SettingDefinition>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                var setting = ReadSetting(source, e, index);
                if (!seen.Add(setting.Key)) throw Fault(source, $"settings[{index}]: the key '{setting.Key}' is used twice");
                settings.Add(setting);
                index++;
            }
            return new SettingsManifest(source, proxy, settings);
        }
    }

    private static SettingDefinition ReadSetting(string source, JsonElement e, int index)
    {
        string where = $"settings[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw Fault(source, $"{where} must be an object");
        string key = RequiredString(source, e, "key", where);
        if (key.Length == 0) throw Fault(source, $"{where}: \"key\" must not be empty");
        where = $"{where} ('{key}')";
        string title = OptionalString(source, e, "title", where) ?? key;
        string controlName = RequiredString(source, e, "control", where);
        SettingControl control = controlName switch
        {
            "choice" => SettingControl.Choice,
            "slider" => SettingControl.Slider,
            "toggle" => SettingControl.Toggle,
            "colour" or "color" => SettingControl.Colour,
            "text" => SettingControl.Text,
            _ => throw Fault(source, $"{where}: \"control\" is '{controlName}'; expected choice, slider, toggle, colour or text"),
        };
        string[] allowed = control switch
        {
            SettingControl.Choice => [.. CommonFields, "options"],
            SettingControl.Slider => [.. CommonFields, "min", "max", "step"],
            SettingControl.Colour => [.. CommonFields, "format", "swatches"],
            _ => CommonFields,
        };
        CheckFields(source, e, allowed, where);

        var options = new List<SettingOption>();
        double min = 0, max = 100, step = 1;
        var format = ColourFormat.Argb;
        if (control == SettingControl.Choice)
        {
            if (!e.TryGetProperty("options", out var opts) || opts.ValueKind != JsonValueKind.Array || opts.GetArrayLength() == 0)
                throw Fault(source, $"{where}: a choice needs a non-empty \"options\" array");
            int i = 0;
            foreach (var o in opts.EnumerateArray())
            {
                string ow = $"{where} option {i}";
                if (o.ValueKind != JsonValueKind.Object) throw Fault(source, $"{ow} must be an object with \"label\" and \"value\"");
                CheckFields(source, o, ["label", "value"], ow);
                if (!o.TryGetProperty("value", out var ov)) throw Fault(source, $"{ow} needs a \"value\"");
                string? value = ChoiceValue(source, ov, ow);
                string? label = OptionalString(source, o, "label", ow);
                if (value is null)
                {
                    // The scene's own: nothing is sent, so the screen needs a label to show for it.
                    if (label is null) throw Fault(source, $"{ow}: an option whose value is null (the scene's own) needs a \"label\"");
                    if (options.Exists(x => x.IsSceneOwn)) throw Fault(source, $"{ow}: only one option may have the value null (the scene's own)");
                }
                else if (options.Exists(x => x.Value == value)) throw Fault(source, $"{ow}: the value '{value}' is already an option");
                options.Add(new SettingOption(label ?? value!, value));
                i++;
            }
        }
        else if (control == SettingControl.Colour)
        {
            string formatName = OptionalString(source, e, "format", where) ?? "argb";
            format = formatName switch
            {
                "argb" => ColourFormat.Argb,
                "html" => ColourFormat.Html,
                _ => throw Fault(source, $"{where}: \"format\" is '{formatName}'; expected argb (the decimal ARGB integer) or html (\"#RRGGBB\")"),
            };
        }
        else if (control == SettingControl.Slider)
        {
            min = OptionalNumber(source, e, "min", where) ?? min;
            max = OptionalNumber(source, e, "max", where) ?? max;
            step = OptionalNumber(source, e, "step", where) ?? step;
            if (!(max > min)) throw Fault(source, $"{where}: \"max\" ({max.ToString(CultureInfo.InvariantCulture)}) must be greater than \"min\" ({min.ToString(CultureInfo.InvariantCulture)})");
            if (step < 0) throw Fault(source, $"{where}: \"step\" must not be negative (0 means any value)");
        }

        var setting = new SettingDefinition(key, title, control, options, min, max, step, format,
            control == SettingControl.Colour ? ReadSwatches(source, e, format, where) : null);
        setting.DefaultValue = ReadDefault(source, e, setting, where);
        return setting;
    }

    // The colours of a colour entry's swatch row, each a colour text of the entry's format.
    private static List<Color32>? ReadSwatches(string source, JsonElement e, ColourFormat format, string where)
    {
        if (!e.TryGetProperty("swatches", out var list)) return null;
        if (list.ValueKind != JsonValueKind.Array) throw Fault(source, $"{where}: \"swatches\" must be an array of colour texts");
        var swatches = new List<Color32>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !SettingDefinition.TryReadColour(item.GetString()!, format, out var colour))
                throw Fault(source, $"{where}: swatch {i} is not a colour text such as \"{ColourExample(format)}\"");
            swatches.Add(colour);
            i++;
        }
        return swatches;
    }

    // null: the scene's own value, never sent.
    private static string? ReadDefault(string source, JsonElement e, SettingDefinition s, string where)
    {
        if (e.TryGetProperty("default", out var n) && n.ValueKind == JsonValueKind.Null)
        {
            // A choice shows its current option, so a default left to the scene needs an option that stands for it.
            if (s.Control == SettingControl.Choice && s.SceneOwnOption is null)
                throw Fault(source, $"{where}: \"default\" is null (the scene's own) but no option has the value null; add one, such as {{ \"label\": \"Scene's own\", \"value\": null }}");
            return null;
        }
        if (!e.TryGetProperty("default", out var d))
            return s.Control switch
            {
                SettingControl.Choice => s.Options[0].Value,
                SettingControl.Slider => Normalised(s, s.Min.ToString("R", CultureInfo.InvariantCulture), source, where),
                SettingControl.Toggle => bool.FalseString,
                SettingControl.Colour => s.FormatColour(new Color32(255, 255, 255, 255)),
                _ => "",
            };
        string text = (s.Control, d.ValueKind) switch
        {
            (SettingControl.Choice, _) => ChoiceValue(source, d, $"{where} \"default\"")!,
            (SettingControl.Slider, JsonValueKind.Number) => d.GetDouble().ToString("R", CultureInfo.InvariantCulture),
            (SettingControl.Toggle, JsonValueKind.True or JsonValueKind.False) => d.GetBoolean().ToString(),
            (SettingControl.Colour or SettingControl.Text, JsonValueKind.String) => d.GetString()!,
            _ => throw Fault(source, $"{where}: \"default\" of a {s.Control.ToString().ToLowerInvariant()} must be {s.Control switch
            {
                SettingControl.Slider => "a number",
                SettingControl.Toggle => "true or false",
                SettingControl.Colour => $"a colour text such as \"{ColourExample(s.Format)}\"",
                _ => "a string",
            }}"),
        };
        return Normalised(s, text, source, where);
    }

    private static string? Normalised(SettingDefinition s, string text, string source, string where) =>
        s.TryNormalise(text, out var normalised, out var fault) ? normalised : throw Fault(source, $"{where}: \"default\": {fault}");

    // A choice value: a string sent as it is, an array of strings sent in the list form, or null for the scene's own.
    private static string? ChoiceValue(string source, JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind == JsonValueKind.Array)
        {
            var items = new List<string>();
            foreach (var item in v.EnumerateArray())
                items.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw Fault(source, $"{where}: a list value holds strings only"));
            try
            {
                return StringArrayConverter.ToString(items);
            }
            catch (ArgumentException ex)
            {
                throw Fault(source, $"{where}: {ex.Message}");
            }
        }
        throw Fault(source, $"{where}: a choice value must be a string, an array of strings, or null for the scene's own");
    }

    private static string ColourExample(ColourFormat format) => format == ColourFormat.Html ? "#3366CC" : "#FF3366CC";

    private static void CheckFields(string source, JsonElement e, string[] allowed, string where)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fault(source, $"{where}: unknown field \"{p.Name}\"; expected {string.Join(", ", allowed.Select(a => $"\"{a}\""))}");
    }

    private static string RequiredString(string source, JsonElement e, string name, string where) =>
        OptionalString(source, e, name, where) ?? throw Fault(source, $"{where} needs a \"{name}\"");

    private static string? OptionalString(string source, JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault(source, $"{where}: \"{name}\" must be a string");
    }

    private static double? OptionalNumber(string source, JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Fault(source, $"{where}: \"{name}\" must be a number");
    }

    private static SettingsFileException Fault(string source, string fault) => new(source, fault);
}
