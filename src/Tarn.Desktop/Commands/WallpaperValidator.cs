using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// Every problem of a wallpaper folder, each with its file and line: the manifest and scene files (with the
/// resources they name), the models the scenes name (each read and checked as the renderer would load it, at every
/// line that names it), the settings manifest, settings that no setting controller of the scenes listens to, and,
/// with a display, the models and shaders that do not load on a GL context.
/// </summary>
public static class WallpaperValidator
{
    /// <summary>
    /// Checks a folder; an empty list means it would open. <paramref name="note"/> says why the GL checks did not run,
    /// when they did not (empty otherwise).
    /// </summary>
    public static IReadOnlyList<SceneFileProblem> Validate(string folder, out string note) => Validate(folder, out note, out _);

    /// <summary>
    /// Checks a folder as <see cref="Validate(string, out string)"/> does, and gives besides what is worth knowing but
    /// no fault (<paramref name="notes"/>): a colour of a material that a setting's default replaces at every start.
    /// </summary>
    public static IReadOnlyList<SceneFileProblem> Validate(string folder, out string note, out IReadOnlyList<SceneFileProblem> notes)
    {
        note = "";
        var found = new List<SceneFileProblem>();
        notes = found;
        var problems = Check(folder, out var wallpaper, found);
        if (wallpaper is null) return problems;
        if (GraphicsCheck.Run(folder, out note) is { } graphics) problems.AddRange(graphics);
        // The shaders' limits are checked here; their build only where there is a display for its context.
        problems.AddRange(ShaderProblems(wallpaper, build: X11DesktopHost.CheckDisplay(out _), out string shaderNote));
        if (note.Length == 0) note = shaderNote;
        return problems;
    }

    /// <summary>
    /// The problems <see cref="Validate"/> finds without a GL context: the files, the models as read and checked, and the
    /// shaders' limits, in this process and at once (what <c>tarn list</c> asks of every installed wallpaper).
    /// </summary>
    public static IReadOnlyList<SceneFileProblem> ValidateFiles(string folder)
    {
        var problems = Check(folder, out var wallpaper, notes: []);
        if (wallpaper is not null) problems.AddRange(ShaderProblems(wallpaper, build: false, out _));
        return problems;
    }

    /// <summary>
    /// Every problem of the materials' shaders, at the shader file's line: past the limits, or, with build, not
    /// built by the driver within bounds (<see cref="ShaderBuildCheck"/>). Why a build could not be checked goes to note.
    /// </summary>
    internal static List<SceneFileProblem> ShaderProblems(Wallpaper wallpaper, bool build, out string note)
    {
        note = "";
        var problems = new List<SceneFileProblem>();
        var engine = new Engine();
        wallpaper.Apply(engine);
        var shaders = new List<(string Material, FragmentShader Shader, string Source)>();
        var seen = new HashSet<FragmentShader>();
        foreach (var (name, entry) in wallpaper.Materials)
        {
            if (entry.Shader is not { } path || engine.Resources.TryLoad<FragmentShader>(path, out _) is not { } shader || !seen.Add(shader)) continue;
            try
            {
                shaders.Add((name, shader, shader.ReadSource()));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add(new SceneFileProblem(InFolder(wallpaper, shader.FilePath), 1, 0, $"the shader of the material '{name}' cannot be read: {ex.Message}"));
            }
        }
        if (build) ShaderBuildCheck.Prepare(shaders.Select(s => s.Source));
        foreach (var (material, shader, source) in shaders)
        {
            var found = ShaderBuildCheck.Problems(source, build, out string notChecked);
            foreach (var p in found)
                problems.Add(new SceneFileProblem(InFolder(wallpaper, shader.FilePath), Math.Max(p.Line, 1), p.Column, $"the shader of the material '{material}' {p.Summary}: {p.Detail}"));
            if (notChecked.Length > 0) note = $"the shader '{shader.Name}' was not built: {notChecked}";
        }
        return problems;
    }

    // A file of the wallpaper as messages name it: relative to the wallpaper folder (the real folder, as the real file).
    private static string InFolder(Wallpaper wallpaper, string file)
    {
        string folder = RealPath.Resolve(wallpaper.Folder) ?? wallpaper.Folder;
        string relative = Path.GetRelativePath(folder, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative;
    }

    // The checks of the files themselves; the wallpaper when its manifest and scenes passed.
    private static List<SceneFileProblem> Check(string folder, out Wallpaper? wallpaper, List<SceneFileProblem> notes)
    {
        wallpaper = null;
        var problems = new List<SceneFileProblem>();
        if (!Directory.Exists(folder))
        {
            problems.Add(new SceneFileProblem(folder, 0, 0, "the wallpaper folder does not exist"));
            return problems;
        }
        wallpaper = Wallpaper.TryLoad(folder, problems);
        if (wallpaper is not null) CheckModels(wallpaper, problems);
        // A refused wallpaper still has its settings manifest checked, if its own manifest names one that is there.
        var (settingsPath, settingsName) = wallpaper is not null ? (wallpaper.SettingsPath, wallpaper.SettingsName) : SettingsPathOf(folder);
        if (settingsPath is null) return problems;

        // Every problem of the settings manifest, in file order; a manifest with any is not checked further.
        var manifest = SettingsManifest.TryLoad(settingsPath, problems, settingsName);
        if (manifest is null) return problems;
        // Which keys are listened to is known only when every scene file was read.
        if (wallpaper is null) return problems;

        SettingsChecks(wallpaper, manifest, settingsName ?? settingsPath, problems, notes);
        return problems;
    }

    /// <summary>
    /// What validate says of a wallpaper's settings beyond the manifest's own faults: a problem for every setting that
    /// no controller of the scenes listens to, and a note for every material colour that a setting's default replaces
    /// at every start (the colour wallpaper.json gives it is then never seen). The window, render and the desktop log
    /// the same once at their start.
    /// </summary>
    internal static void SettingsChecks(Wallpaper wallpaper, SettingsManifest manifest, string manifestName, List<SceneFileProblem> problems, List<SceneFileProblem> notes)
    {
        var listened = ListenedKeys(wallpaper);
        foreach (var s in manifest.Settings)
        {
            if (listened.Contains(s.Key)) continue;
            problems.Add(new SceneFileProblem(manifestName, s.Line, s.Column,
                $"no setting controller of the wallpaper's scenes listens to '{s.Key}'; give a controller that SettingKey, or drop the setting"));
        }
        foreach (var scene in wallpaper.Scenes)
            foreach (var o in scene.Objects) OverriddenColours(scene.File, o, wallpaper, manifest, manifestName, notes);
    }

    // The controllers that give a material the colour a setting holds, and the fields that name what they colour. A
    // choice of colours (MaterialColorChoiceSetting) lists its own colours on purpose, so it is not among them.
    private static readonly (Type Controller, string Targets)[] ColourControllers =
    [
        (typeof(MaterialColorSetting), nameof(MaterialColorSetting.TargetRenderer)),
        (typeof(BackgroundCloudsColorSetting), nameof(BackgroundCloudsColorSetting.Target)),
    ];

    private static void OverriddenColours(string file, SceneObjectDefinition o, Wallpaper wallpaper, SettingsManifest manifest, string manifestName, List<SceneFileProblem> notes)
    {
        foreach (var c in o.Components)
        {
            int which = Array.FindIndex(ColourControllers, k => k.Controller.IsAssignableFrom(c.Type));
            if (which < 0) continue;
            string? key = c.TryGetConstant(nameof(SettingController.SettingKey), out var k) && k is string text ? text : DefaultKey(c.Type);
            if (key is null || !manifest.TryGet(key, out var setting) || setting.DefaultValue is not { } value) continue;
            string property = c.TryGetConstant(nameof(MaterialColorSetting.ColorPropertyName), out var p) && p is string named ? named : Material.MainColor;
            foreach (var target in c.ReferencedComponents(ColourControllers[which].Targets, out int line, out int column))
                foreach (var (material, _, _) in target.AssetNames(typeof(Material)))
                {
                    if (!wallpaper.Materials.TryGetValue(material, out var entry)) continue;
                    Color? own = property == Material.MainColor ? entry.Color ?? Lookup(entry.Colors, property) : Lookup(entry.Colors, property);
                    if (own is not { } colour) continue;
                    var c32 = default(Color32);
                    bool read = setting.Control == SettingControl.Colour && setting.TryReadColour(value, out c32);
                    // The same colour hides nothing.
                    if (read && c32.Equals((Color32)colour)) continue;
                    string given = read ? HtmlColor.ToHtml(c32) : $"'{value}'";
                    notes.Add(new SceneFileProblem(file, line, column,
                        $"the setting '{key}' ({manifestName} line {setting.Line}) gives '{property}' of the material '{material}' on '{target.Owner.Path}' its default {given} at every start, " +
                        $"so the {HtmlColor.ToHtml(colour)} wallpaper.json gives it is never seen; make that the setting's default, or make the default null to keep the material's"));
                }
        }
        foreach (var child in o.Children) OverriddenColours(file, child, wallpaper, manifest, manifestName, notes);

        static Color? Lookup(IReadOnlyDictionary<string, Color> colors, string name) => colors.TryGetValue(name, out var v) ? v : null;
    }

    // A scene file may name a model whose own files are faulty (they name a file outside the folder, or one the model
    // loader would read past): the scene still loads and draws the rest, so this is where such a model is refused.
    private static void CheckModels(Wallpaper wallpaper, List<SceneFileProblem> problems)
    {
        var resources = new Engine().Resources;
        resources.Root = wallpaper.ResourceFolder;
        foreach (var scene in wallpaper.Scenes)
            foreach (var o in scene.Objects) Check(scene.File, o);

        void Check(string file, SceneObjectDefinition o)
        {
            foreach (var c in o.Components)
                foreach (var (name, line, column) in c.AssetNames(typeof(Model)))
                    if (resources.TryLoad<Model>(name, out _) is { Problem.Length: > 0 } model)
                        problems.Add(new SceneFileProblem(file, line, column, $"the model '{name}' is refused: {model.Problem} (for 'Model' of {c.Type.Name} on '{o.Path}')"));
            foreach (var child in o.Children) Check(file, child);
        }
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

    // The "settings" path of a wallpaper manifest that was refused, if it names a file inside the folder.
    private static (string? Path, string? Name) SettingsPathOf(string folder)
    {
        try
        {
            // Plain JSON, as the readers take it: a manifest with comments has its own problem already.
            if (!RealPath.TryResolveInside(folder, Wallpaper.ManifestFileName, "the wallpaper folder", out var manifest, out _)) return (null, null);
            using var doc = JsonDocument.Parse(LimitedFile.ReadAllBytes(manifest, Wallpaper.MaxManifestBytes, "a wallpaper manifest"));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("settings", out var s) ||
                s.ValueKind != JsonValueKind.String) return (null, null);
            string relative = s.GetString()!;
            if (!ResourcePath.IsSafe(relative, out _)) return (null, null);
            // Links are followed: one that leads out of the folder names no settings manifest of this wallpaper.
            return RealPath.TryResolveInside(folder, relative, "the wallpaper folder", out var real, out _) && File.Exists(real) ? (real, relative) : (null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, null);
        }
    }
}
