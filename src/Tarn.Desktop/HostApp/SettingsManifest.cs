using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// A wallpaper's settings manifest: the settings its host app offers, in screen order, and the name of the
/// scene object that carries the events proxy. A manifest that is not valid is refused as a whole with a
/// <see cref="SettingsFileException"/> that holds every problem found, each with the file, line, setting and fault;
/// <see cref="TryLoad"/> gives the same problems without throwing, for a checker.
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
    /// <summary>The most bytes a settings manifest may hold: 1 MiB. A larger one is refused before it is read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The proxy object's name when the manifest does not give one.</summary>
    public const string DefaultProxyObject = "EventsProxy";

    private readonly Dictionary<string, SettingDefinition> byKey;

    private SettingsManifest(string proxyObject, List<SettingDefinition> settings)
    {
        ProxyObject = proxyObject;
        Settings = settings;
        byKey = settings.ToDictionary(s => s.Key, StringComparer.Ordinal);
    }

    /// <summary>The scene object that the host app addresses with "Receive".</summary>
    public string ProxyObject { get; }

    /// <summary>The settings in screen order.</summary>
    public IReadOnlyList<SettingDefinition> Settings { get; }

    /// <summary>The setting of a key, if the manifest has it.</summary>
    public bool TryGet(string key, out SettingDefinition setting) => byKey.TryGetValue(key, out setting!);

    /// <summary>Reads a manifest file; one that is not valid is a <see cref="SettingsFileException"/> holding every problem.</summary>
    /// <param name="path">The file to read.</param>
    /// <param name="name">How messages name the file (the path itself when left out), relative to the wallpaper folder.</param>
    public static SettingsManifest Load(string path, string? name = null)
    {
        var problems = new List<SceneFileProblem>();
        return TryLoad(path, problems, name) ?? throw new SettingsFileException(problems);
    }

    /// <summary>Reads a manifest from its text; <paramref name="source"/> names it in errors.</summary>
    public static SettingsManifest Parse(string json, string source)
    {
        var problems = new List<SceneFileProblem>();
        return TryParse(json, source, problems) ?? throw new SettingsFileException(problems);
    }

    /// <summary>
    /// Reads a manifest file without throwing: null, with every problem appended (in file order, each with its line
    /// and column), when it cannot be read or is not valid. Only a regular file of at most <see cref="MaxFileBytes"/>
    /// bytes is read.
    /// </summary>
    public static SettingsManifest? TryLoad(string path, List<SceneFileProblem> problems, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(problems);
        name ??= path;
        byte[] bytes;
        try
        {
            bytes = LimitedFile.ReadAllBytes(path, MaxFileBytes, "a settings manifest");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneFileProblem(name, 0, 0, $"the settings manifest cannot be read ({ex.Message})"));
            return null;
        }
        return TryRead(bytes, name, problems);
    }

    /// <summary>Reads a manifest from its text without throwing; see <see cref="TryLoad"/>.</summary>
    public static SettingsManifest? TryParse(string json, string source, List<SceneFileProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(problems);
        return TryRead(Encoding.UTF8.GetBytes(json), source, problems);
    }

    private static SettingsManifest? TryRead(byte[] utf8, string source, List<SceneFileProblem> problems)
    {
        int before = problems.Count;
        var read = SettingsManifestReader.Read(utf8, source, problems);
        return read is { } r && problems.Count == before ? new SettingsManifest(r.ProxyObject, r.Settings) : null;
    }
}
