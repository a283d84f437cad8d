namespace Tarn.Desktop.Tests;

/// <summary>
/// A small wallpaper written into a temporary folder: a loader scene, a main scene with a camera, a red cube, the
/// events proxy, the settings hub and two setting controllers, and a settings manifest for them. Tests may change its
/// texts before they use it.
/// </summary>
internal sealed class TestWallpaper : IDisposable
{
    public const string Manifest = """
        {
          "name": "Test lake",
          "scenes": ["loader.scene.json", "main.scene.json"],
          "settings": "settings.json",
          "screen": { "width": 1080, "height": 1920, "dpi": 420 },
          "materials": { "Red": { "color": "#ff0000" } }
        }
        """;

    public const string Loader = """
        { "objects": [ { "name": "Loader", "components": [ { "type": "MainTarnSceneLoader", "NextSceneIndex": 1 } ] } ] }
        """;

    public const string Main = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "FieldOfView": 50 } ] },
            { "name": "Red Cube", "position": [0, 0, 0],
              "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "SharedMaterial": "Red" } ] },
            { "name": "EventsProxy",
              "components": [ { "type": "EventsProxy" }, { "type": "Settings" } ] },
            { "name": "Sensitivity",
              "components": [ { "type": "ScrollingSensitivitySetting" } ] },
            { "name": "Drift",
              "components": [ { "type": "AutomaticMovementSpeedRationSetting", "SettingKey": "Drift.Ratio" } ] }
          ]
        }
        """;

    public const string Settings = """
        {
          "settings": [
            { "key": "Camera.ScrollingSensitivity", "title": "Sensitivity", "control": "slider", "min": 0, "max": 100, "step": 1, "default": 50 },
            { "key": "Drift.Ratio", "title": "Drift", "control": "slider", "min": 0, "max": 1, "step": 0.1, "default": 0.5 }
          ]
        }
        """;

    public TestWallpaper(Func<string, string, string>? change = null)
    {
        Directory.CreateDirectory(Folder);
        foreach (var (name, text) in new[] { ("wallpaper.json", Manifest), ("loader.scene.json", Loader), ("main.scene.json", Main), ("settings.json", Settings) })
            File.WriteAllText(PathOf(name), change is null ? text : change(name, text));
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarn-tests", "wallpaper-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>The 1-based line of a file on which a text first stands.</summary>
    public int LineOf(string file, string text)
    {
        string all = File.ReadAllText(PathOf(file));
        int at = all.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{text}' is not in {file}");
        int line = 1;
        for (int i = 0; i < at; i++) if (all[i] == '\n') line++;
        return line;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
