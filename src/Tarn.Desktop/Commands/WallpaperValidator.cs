using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// Every problem of a wallpaper folder, each with its file and line: the manifest and scene files (with the
/// resources they name), the settings manifest, and settings that no setting controller of the scenes listens to.
/// </summary>
public static class WallpaperValidator
{
    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Checks a folder; an empty list means it would open.</summary>
    public static IReadOnlyList<SceneFileProblem> Validate(string folder)
    {
        var problems = new List<SceneFileProblem>();
        if (!Directory.Exists(folder))
        {
            problems.Add(new SceneFileProblem(folder, 0, 0, "the wallpaper folder does not exist"));
            return problems;
        }
        var wallpaper = Wallpaper.TryLoad(folder, problems);
        // A refused wallpaper still has its settings manifest checked, if its own manifest names one that is there.
        string? settingsPath = wallpaper is not null ? wallpaper.SettingsPath : SettingsPathOf(folder);
        if (settingsPath is null) return problems;

        SettingsManifest manifest;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(settingsPath);
            manifest = SettingsManifest.Load(settingsPath);
        }
        catch (IOException ex)
        {
            problems.Add(new SceneFileProblem(settingsPath, 0, 0, $"cannot read the settings manifest: {ex.Message}"));
            return problems;
        }
        catch (UnauthorizedAccessException ex)
        {
            problems.Add(new SceneFileProblem(settingsPath, 0, 0, $"cannot read the settings manifest: {ex.Message}"));
            return problems;
        }
        catch (SettingsFileException ex)
        {
            problems.Add(ManifestProblem(settingsPath, File.Exists(settingsPath) ? File.ReadAllBytes(settingsPath) : [], ex.Fault));
            return problems;
        }
        // Which keys are listened to is known only when every scene file was read.
        if (wallpaper is null) return problems;

        var listened = ListenedKeys(wallpaper);
        var entries = SettingEntries(bytes);
        for (int i = 0; i < manifest.Settings.Count; i++)
        {
            var s = manifest.Settings[i];
            if (listened.Contains(s.Key)) continue;
            var (line, column) = i < entries.Count ? entries[i] : (0, 0);
            problems.Add(new SceneFileProblem(settingsPath, line, column,
                $"no setting controller of the wallpaper's scenes listens to '{s.Key}'; give a controller that SettingKey, or drop the setting"));
        }
        return problems;
    }

    /// <summary>The setting keys the scenes' setting controllers listen to: a file's SettingKey, else the controller's own default.</summary>
    internal static HashSet<string> ListenedKeys(Wallpaper wallpaper)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in wallpaper.Scenes)
            foreach (var o in scene.Objects) Collect(o, keys);
        return keys;

        static void Collect(SceneObjectDefinition o, HashSet<string> keys)
        {
            foreach (var c in o.Components)
            {
                if (!typeof(SettingController).IsAssignableFrom(c.Type)) continue;
                if (c.TryGetConstant(nameof(SettingController.SettingKey), out var key) && key is string text) keys.Add(text);
                else if (DefaultKey(c.Type) is { } fallback) keys.Add(fallback);
            }
            foreach (var child in o.Children) Collect(child, keys);
        }
    }

    // A controller's key when the file sets none: what a new, unattached one holds.
    private static string? DefaultKey(Type type)
    {
        if (type.IsAbstract) return null;
        try
        {
            return (Activator.CreateInstance(type, nonPublic: true) as SettingController)?.SettingKey;
        }
        catch (MissingMethodException)
        {
            return null;
        }
    }

    // The manifest's fault, placed: at the line the JSON reader names, else at the setting it names, else the file.
    private static SceneFileProblem ManifestProblem(string path, byte[] bytes, string fault)
    {
        if (fault.StartsWith("line ", StringComparison.Ordinal))
        {
            int colon = fault.IndexOf(':');
            if (colon > 5 && int.TryParse(fault.AsSpan(5, colon - 5), out int line))
                return new SceneFileProblem(path, line, 0, fault[(colon + 1)..].TrimStart());
        }
        if (fault.StartsWith("settings[", StringComparison.Ordinal))
        {
            int close = fault.IndexOf(']');
            if (close > 9 && int.TryParse(fault.AsSpan(9, close - 9), out int index))
            {
                var entries = SettingEntries(bytes);
                if (index < entries.Count) return new SceneFileProblem(path, entries[index].Line, entries[index].Column, fault);
            }
        }
        return new SceneFileProblem(path, 1, 1, fault);
    }

    // Where each entry of the top-level "settings" array starts (1-based line and column), in order.
    internal static List<(int Line, int Column)> SettingEntries(byte[] bytes)
    {
        var found = new List<(int, int)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            bool inSettings = false;
            while (reader.Read())
            {
                if (!inSettings)
                {
                    if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("settings"))
                    {
                        reader.Read();
                        if (reader.TokenType != JsonTokenType.StartArray) return found;
                        inSettings = true;
                    }
                    continue;
                }
                if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == 1) return found;
                if (reader.CurrentDepth == 2 && reader.TokenType is not JsonTokenType.EndObject and not JsonTokenType.EndArray)
                {
                    found.Add(Position(bytes, (int)reader.TokenStartIndex));
                    reader.Skip();
                }
            }
        }
        catch (JsonException)
        {
            // What could be read before the fault is still placed.
        }
        return found;
    }

    private static (int Line, int Column) Position(byte[] bytes, int offset)
    {
        int line = 1, start = 0;
        for (int i = 0; i < offset && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n')
            {
                line++;
                start = i + 1;
            }
        return (line, offset - start + 1);
    }

    // The "settings" path of a wallpaper manifest that was refused, if it names a file inside the folder.
    private static string? SettingsPathOf(string folder)
    {
        try
        {
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, Wallpaper.ManifestFileName)), options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("settings", out var s) ||
                s.ValueKind != JsonValueKind.String) return null;
            string relative = s.GetString()!;
            if (!ResourcePath.IsSafe(relative, out _)) return null;
            string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, relative));
            return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
