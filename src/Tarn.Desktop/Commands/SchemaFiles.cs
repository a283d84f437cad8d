namespace Tarn.Desktop;

/// <summary>
/// The JSON Schemas that editors check wallpaper files against, as the tool carries them (schema/ of the repository,
/// embedded): one for scene files, one for wallpaper.json, one for the settings manifest, one for playlists. A file
/// names its schema with a "$schema" path relative to
/// itself, so a wallpaper folder that has them beside its files is checked wherever it is.
/// </summary>
public static class SchemaFiles
{
    /// <summary>The schema of scene files.</summary>
    public const string Scene = "tarn-scene.schema.json";

    /// <summary>The schema of a wallpaper's manifest, wallpaper.json.</summary>
    public const string Wallpaper = "tarn-wallpaper.schema.json";

    /// <summary>The schema of a wallpaper's settings manifest (settings.json).</summary>
    public const string Settings = "tarn-settings.schema.json";

    /// <summary>The schema of a playlist file (desktop --playlist FILE).</summary>
    public const string Playlist = "tarn-playlist.schema.json";

    /// <summary>Every schema file, by name.</summary>
    public static IReadOnlyList<string> Names { get; } = [Scene, Wallpaper, Settings, Playlist];

    /// <summary>The schemas of a wallpaper's own files, which a new wallpaper has beside them.</summary>
    public static IReadOnlyList<string> WallpaperNames { get; } = [Scene, Wallpaper, Settings];

    /// <summary>The text of a schema file by name.</summary>
    public static string Text(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"'{name}' is not one of the schemas ({string.Join(", ", Names)}).", nameof(name));
        using var stream = typeof(SchemaFiles).Assembly.GetManifestResourceStream("schema/" + name)
            ?? throw new InvalidOperationException($"The schema '{name}' is missing from this build of Tarn.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes schemas into a folder (made if missing), every one or those named, replacing older copies but nothing
    /// that is not a regular file; gives the files written.
    /// </summary>
    public static IReadOnlyList<string> WriteInto(string folder, IReadOnlyList<string>? names = null)
    {
        names ??= Names;
        Directory.CreateDirectory(folder);
        var written = new List<string>(names.Count);
        foreach (string name in names)
        {
            string path = Path.Combine(folder, name);
            var text = System.Text.Encoding.UTF8.GetBytes(Text(name));
            OutputFile.WriteWhole(path, file => file.Write(text));
            written.Add(path);
        }
        return written;
    }
}
