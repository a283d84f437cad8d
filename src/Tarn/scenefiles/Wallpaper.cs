namespace Tarn;

/// <summary>
/// A wallpaper folder as its manifest <c>wallpaper.json</c> describes it: the scene files in list order, the
/// settings manifest, the resource folder, the default screen, and the named materials and sprites that scene
/// files refer to. <see cref="Load"/> reads and checks the manifest and every scene file, refusing the wallpaper
/// with every problem found; <see cref="Apply"/> hands it to an engine.
/// </summary>
public sealed class Wallpaper
{
    /// <summary>The manifest's file name inside a wallpaper folder.</summary>
    public const string ManifestFileName = "wallpaper.json";

    private static readonly string[] ManifestKeys = ["$schema", "name", "scenes", "settings", "resources", "screen", "materials", "sprites"];
    private static readonly string[] MaterialKeys = ["color", "colors", "floats", "texture", "shader"];
    private static readonly string[] ScreenKeys = ["width", "height", "dpi"];
    private static readonly string[] SpriteKeys = ["path", "pixelsPerUnit"];

    /// <summary>A named material of the manifest: main colour, further named colours and floats and a texture path, each optional.</summary>
    public sealed record MaterialEntry(Color? Color, IReadOnlyDictionary<string, Color> Colors, string? Texture)
    {
        /// <summary>The named float properties ("_Emission", a shader's own).</summary>
        public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

        /// <summary>The resource path of the material's fragment shader, or null for the built-in lit one.</summary>
        public string? Shader { get; init; }
    }

    private readonly List<SceneDefinition> scenes = new();
    private readonly Dictionary<string, MaterialEntry> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> spritePixelsPerUnit = new(StringComparer.Ordinal);

    private Wallpaper(string folder) => Folder = folder;

    /// <summary>The wallpaper folder, as full path.</summary>
    public string Folder { get; }

    /// <summary>The wallpaper's name (the folder's name when the manifest gives none).</summary>
    public string Name { get; private set; } = "";

    /// <summary>The scenes in list order; index 0 opens first.</summary>
    public IReadOnlyList<SceneDefinition> Scenes => scenes;

    /// <summary>Full path of the settings manifest, or null when the wallpaper has none.</summary>
    public string? SettingsPath { get; private set; }

    /// <summary>Full path of the resource folder, or empty when the wallpaper has none.</summary>
    public string ResourceFolder { get; private set; } = "";

    /// <summary>The default screen width in pixels, when the manifest gives one.</summary>
    public int? ScreenWidth { get; private set; }

    /// <summary>The default screen height in pixels, when the manifest gives one.</summary>
    public int? ScreenHeight { get; private set; }

    /// <summary>The default screen density in dots per inch, when the manifest gives one.</summary>
    public float? ScreenDpi { get; private set; }

    /// <summary>The named materials.</summary>
    public IReadOnlyDictionary<string, MaterialEntry> Materials => materials;

    /// <summary>The named sprites: name to resource path.</summary>
    public IReadOnlyDictionary<string, string> Sprites => sprites;

    /// <summary>
    /// The pixels per world unit of the named sprites that give their own; the others keep
    /// <see cref="Sprite.DefaultPixelsPerUnit"/>.
    /// </summary>
    public IReadOnlyDictionary<string, float> SpritePixelsPerUnit => spritePixelsPerUnit;

    /// <summary>Reads and checks a wallpaper folder; refuses it with every problem of the manifest and its scene files.</summary>
    public static Wallpaper Load(string folder, ComponentRegistry? registry = null)
    {
        var problems = new List<SceneFileProblem>();
        return TryLoad(folder, problems, registry) ?? throw new SceneFileException(problems);
    }

    /// <summary>Every problem of a wallpaper folder (manifest and scene files, each with file and line), without throwing.</summary>
    public static IReadOnlyList<SceneFileProblem> Validate(string folder, ComponentRegistry? registry = null)
    {
        var problems = new List<SceneFileProblem>();
        TryLoad(folder, problems, registry);
        return problems;
    }

    /// <summary>Reads and checks a wallpaper folder; null, with every problem appended, when it is refused.</summary>
    public static Wallpaper? TryLoad(string folder, List<SceneFileProblem> problems, ComponentRegistry? registry = null)
    {
        int before = problems.Count;
        string manifest = Path.Combine(folder, ManifestFileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(manifest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneFileProblem(manifest, 0, 0, $"cannot read the wallpaper manifest: {ex.Message}"));
            return null;
        }
        var root = SceneJsonNode.Parse(bytes, manifest, problems);
        if (root is null) return null;
        var wallpaper = new Wallpaper(Path.GetFullPath(folder)) { Name = Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)) };
        var reader = new SceneValueReader(manifest, problems, new SceneAssetCatalog(), new Dictionary<string, SceneObjectDefinition>());
        if (root.Kind != SceneJsonNode.NodeKind.Object)
        {
            reader.Problem(root, $"expected a JSON object {{ \"scenes\": [ ... ] }} in a wallpaper manifest, not {root.Describe()}");
            return null;
        }
        var scenePaths = new List<(string Path, SceneJsonNode At)>();
        foreach (var p in root.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "$schema":
                    break;
                case "name":
                    if (v.Kind == SceneJsonNode.NodeKind.String && v.Text.Length > 0) wallpaper.Name = v.Text;
                    else reader.Problem(v, $"expected a non-empty string for 'name', not {v.Describe()}");
                    break;
                case "scenes":
                    if (v.Kind != SceneJsonNode.NodeKind.Array || v.Items.Count == 0)
                    {
                        reader.Problem(v, $"expected an array of scene file paths for 'scenes', not {v.Describe()}");
                        break;
                    }
                    foreach (var item in v.Items)
                    {
                        if (wallpaper.InsideFolder(item, "a scene file", reader) is not { } scenePath) continue;
                        if (File.Exists(scenePath)) scenePaths.Add((scenePath, item));
                        else reader.Problem(item, $"the scene file '{item.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "settings":
                    if (wallpaper.InsideFolder(v, "the settings manifest", reader) is { } settings)
                    {
                        if (File.Exists(settings)) wallpaper.SettingsPath = settings;
                        else reader.Problem(v, $"the settings manifest '{v.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "resources":
                    if (wallpaper.InsideFolder(v, "the resource folder", reader) is { } resources)
                    {
                        if (Directory.Exists(resources)) wallpaper.ResourceFolder = resources;
                        else reader.Problem(v, $"the resource folder '{v.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "screen":
                    wallpaper.ReadScreen(v, reader);
                    break;
                case "materials":
                case "sprites":
                    break;
                default:
                    reader.Problem(p.Line, p.Column, $"unknown key '{p.Name}' in a wallpaper manifest{NameSuggestions.DidYouMean(p.Name, ManifestKeys)} (expected {string.Join(", ", ManifestKeys)})");
                    break;
            }
        }
        if (root.Get("scenes") is null) reader.Problem(root, "a wallpaper manifest needs a 'scenes' array of scene file paths");

        // Paths of the named assets are checked against the resource folder, which is known only now.
        var files = new SceneAssetCatalog(wallpaper.ResourceFolder);
        if (root.Get("materials") is { } materialsNode) wallpaper.ReadMaterials(materialsNode, reader, files);
        if (root.Get("sprites") is { } spritesNode) wallpaper.ReadSprites(spritesNode, reader, files);

        SceneFileProblem.SortInFileOrder(problems, before);

        // Every name the manifest declares counts for the scenes, even one whose entry is faulty: that entry has
        // its own problem already, and the scenes should not repeat it.
        var catalog = new SceneAssetCatalog(wallpaper.ResourceFolder);
        if (root.Get("materials") is { Kind: SceneJsonNode.NodeKind.Object } declaredMaterials)
            foreach (var m in declaredMaterials.Properties) catalog.AddNamed(m.Name, typeof(Material));
        if (root.Get("sprites") is { Kind: SceneJsonNode.NodeKind.Object } declaredSprites)
            foreach (var sp in declaredSprites.Properties) catalog.AddNamed(sp.Name, typeof(Sprite));
        var sceneReader = new SceneFileReader(registry, catalog);
        foreach (var (_, at) in scenePaths)
        {
            if (sceneReader.TryRead(Path.Combine(folder, at.Text), problems) is { } scene) wallpaper.scenes.Add(scene);
        }
        return problems.Count == before ? wallpaper : null;
    }

    // A relative path that stays inside the wallpaper folder, as full path; null after adding a problem.
    private string? InsideFolder(SceneJsonNode node, string what, SceneValueReader reader)
    {
        if (node.Kind != SceneJsonNode.NodeKind.String)
        {
            reader.Problem(node, $"expected a relative path for {what}, not {node.Describe()}");
            return null;
        }
        if (!ResourcePath.IsSafe(node.Text, out var reason))
        {
            reader.Problem(node, $"the path '{node.Text}' for {what} is refused: {reason.Replace("resource folder", "wallpaper folder")}; paths stay inside the wallpaper folder");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(Folder, node.Text));
        if (!full.StartsWith(Folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reader.Problem(node, $"the path '{node.Text}' for {what} leaves the wallpaper folder");
            return null;
        }
        return full;
    }

    private void ReadScreen(SceneJsonNode node, SceneValueReader reader)
    {
        if (node.Kind != SceneJsonNode.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"width\": 1080, \"height\": 1920, \"dpi\": 420 }} for 'screen', not {node.Describe()}");
            return;
        }
        foreach (var p in node.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "width" or "height":
                    if (v.Integer is long n && n is > 0 and <= 100_000)
                    {
                        if (p.Name == "width") ScreenWidth = (int)n;
                        else ScreenHeight = (int)n;
                    }
                    else reader.Problem(v, $"expected a positive whole number of pixels for 'screen.{p.Name}', not {v.Describe()}");
                    break;
                case "dpi":
                    if (v.IsNumber && v.Number > 0 && v.Number < 100_000) ScreenDpi = (float)v.Number;
                    else reader.Problem(v, $"expected a positive number for 'screen.dpi', not {v.Describe()}");
                    break;
                default:
                    reader.Problem(p.Line, p.Column, $"unknown key '{p.Name}' for 'screen'{NameSuggestions.DidYouMean(p.Name, ScreenKeys)} (expected width, height, dpi)");
                    break;
            }
        }
    }

    private void ReadMaterials(SceneJsonNode node, SceneValueReader reader, SceneAssetCatalog files)
    {
        if (node.Kind != SceneJsonNode.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of named materials for 'materials', not {node.Describe()}");
            return;
        }
        foreach (var m in node.Properties)
        {
            if (m.Value.Kind != SceneJsonNode.NodeKind.Object)
            {
                reader.Problem(m.Value, $"expected an object {{ \"color\": ..., \"colors\": {{ ... }}, \"texture\": ... }} for the material '{m.Name}', not {m.Value.Describe()}");
                continue;
            }
            Color? main = null;
            string? texture = null, shader = null;
            var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            bool ok = true;
            foreach (var p in m.Value.Properties)
            {
                var where = new SceneValueReader.Where(p.Name, $"the material '{m.Name}'");
                switch (p.Name)
                {
                    case "color":
                        main = reader.ReadColor(p.Value, where);
                        ok &= main is not null;
                        break;
                    case "colors":
                        if (p.Value.Kind != SceneJsonNode.NodeKind.Object)
                        {
                            reader.Problem(p.Value, $"expected an object of named colours such as {{ \"_TopColor\": \"#ff8800\" }} for {where}, not {p.Value.Describe()}");
                            ok = false;
                            break;
                        }
                        foreach (var c in p.Value.Properties)
                        {
                            if (reader.ReadColor(c.Value, where.Field(c.Name)) is { } color) colors[c.Name] = color;
                            else ok = false;
                        }
                        break;
                    case "floats":
                        ok &= ReadFloats(p.Value, where, reader, floats);
                        break;
                    case "shader":
                        shader = ReadPath(p.Value, typeof(FragmentShader), where, reader, files);
                        ok &= shader is not null;
                        break;
                    case "texture":
                        texture = ReadPath(p.Value, typeof(Texture), where, reader, files);
                        ok &= texture is not null;
                        break;
                    default:
                        reader.Problem(p.Line, p.Column, $"unknown key '{p.Name}' for the material '{m.Name}'{NameSuggestions.DidYouMean(p.Name, MaterialKeys)} (expected {string.Join(", ", MaterialKeys)})");
                        ok = false;
                        break;
                }
            }
            if (ok) materials[m.Name] = new MaterialEntry(main, colors, texture) { Floats = floats, Shader = shader };
        }
    }

    // The resource path of an asset of a material: a string that names a file of the resource folder; null after a problem.
    private static string? ReadPath(SceneJsonNode node, Type assetType, SceneValueReader.Where where, SceneValueReader reader, SceneAssetCatalog files)
    {
        if (node.Kind != SceneJsonNode.NodeKind.String)
            reader.Problem(node, $"expected the resource path of a {assetType.Name} for {where}, not {node.Describe()}");
        else if (!files.Check(assetType, node.Text, out var why)) reader.Problem(node, $"{why} for {where}");
        else return node.Text;
        return null;
    }

    private static bool ReadFloats(SceneJsonNode node, SceneValueReader.Where where, SceneValueReader reader, Dictionary<string, float> floats)
    {
        if (node.Kind != SceneJsonNode.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of named numbers such as {{ \"_Emission\": 1 }} for {where}, not {node.Describe()}");
            return false;
        }
        bool ok = true;
        foreach (var f in node.Properties)
        {
            if (f.Value.IsNumber && double.IsFinite(f.Value.Number)) floats[f.Name] = (float)f.Value.Number;
            else
            {
                reader.Problem(f.Value, $"expected a number for {where.Field(f.Name)}, not {f.Value.Describe()}");
                ok = false;
            }
        }
        return ok;
    }

    private void ReadSprites(SceneJsonNode node, SceneValueReader reader, SceneAssetCatalog files)
    {
        if (node.Kind != SceneJsonNode.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of sprite names and resource paths for 'sprites', not {node.Describe()}");
            return;
        }
        foreach (var s in node.Properties)
        {
            // A sprite is its resource path, or { "path": ..., "pixelsPerUnit": ... } for art drawn at another scale.
            var pathNode = s.Value;
            float? pixelsPerUnit = null;
            bool ok = true;
            if (s.Value.Kind == SceneJsonNode.NodeKind.Object)
            {
                pathNode = s.Value.Get("path") ?? s.Value;
                foreach (var p in s.Value.Properties)
                {
                    if (p.Name == "path") continue;
                    if (p.Name != "pixelsPerUnit")
                    {
                        reader.Problem(p.Line, p.Column, $"unknown key '{p.Name}' for the sprite '{s.Name}'{NameSuggestions.DidYouMean(p.Name, SpriteKeys)} (expected path, pixelsPerUnit)");
                        ok = false;
                    }
                    else if (p.Value.IsNumber && p.Value.Number > 0 && p.Value.Number < 1e6) pixelsPerUnit = (float)p.Value.Number;
                    else
                    {
                        reader.Problem(p.Value, $"expected a positive number of pixels per world unit for the sprite '{s.Name}', not {p.Value.Describe()}");
                        ok = false;
                    }
                }
                if (s.Value.Get("path") is null)
                {
                    reader.Problem(s.Value, $"the sprite '{s.Name}' needs a 'path': the resource path of its picture");
                    continue;
                }
            }
            if (pathNode.Kind != SceneJsonNode.NodeKind.String)
                reader.Problem(pathNode, $"expected the resource path of the sprite '{s.Name}' (or {{ \"path\": ..., \"pixelsPerUnit\": ... }}), not {pathNode.Describe()}");
            else if (!files.Check(typeof(Sprite), pathNode.Text, out var why)) reader.Problem(pathNode, $"{why} for the sprite '{s.Name}'");
            else if (ok)
            {
                sprites[s.Name] = pathNode.Text;
                if (pixelsPerUnit is { } ppu) spritePixelsPerUnit[s.Name] = ppu;
            }
        }
    }

    /// <summary>
    /// Hands the wallpaper to an engine: its resource folder, named sprites and materials, default screen size,
    /// and the scene list (replaced) in the manifest's order. Load scene 0 to start it.
    /// </summary>
    public void Apply(Engine engine)
    {
        var resources = engine.Resources;
        string oldRoot = resources.Root;
        resources.Root = ResourceFolder;
        // Load everything before registering anything, so a file that vanished since Load changes nothing.
        var loadedSprites = new List<(string Name, Sprite Sprite)>();
        var loadedMaterials = new List<(string Name, Material Material)>();
        var missing = new List<SceneFileProblem>();
        string manifest = Path.Combine(Folder, ManifestFileName);
        foreach (var (name, path) in sprites)
        {
            if (resources.Load<Sprite>(path) is { } sprite)
            {
                // A sprite of its own scale is a sprite of its own over the same picture.
                if (spritePixelsPerUnit.TryGetValue(name, out float ppu)) sprite = new Sprite { Name = name, Texture = sprite.Texture, PixelsPerUnit = ppu };
                loadedSprites.Add((name, sprite));
            }
            else missing.Add(new SceneFileProblem(manifest, 0, 0, $"the sprite '{name}' at '{path}' can no longer be loaded"));
        }
        foreach (var (name, entry) in materials)
        {
            // Each engine gets materials of its own: the runtime changes their colours.
            var material = new Material();
            if (entry.Color is { } main) material.Color = main;
            foreach (var (property, color) in entry.Colors) material.SetColor(property, color);
            foreach (var (property, value) in entry.Floats) material.SetFloat(property, value);
            if (entry.Texture is { } path)
            {
                material.Texture = resources.Load<Texture>(path);
                if (material.Texture is null)
                    missing.Add(new SceneFileProblem(manifest, 0, 0, $"the texture '{path}' of the material '{name}' can no longer be loaded"));
            }
            if (entry.Shader is { } shaderPath)
            {
                material.Shader = resources.Load<FragmentShader>(shaderPath);
                if (material.Shader is null)
                    missing.Add(new SceneFileProblem(manifest, 0, 0, $"the shader '{shaderPath}' of the material '{name}' can no longer be loaded"));
            }
            loadedMaterials.Add((name, material));
        }
        if (missing.Count > 0)
        {
            resources.Root = oldRoot;
            throw new SceneFileException(missing);
        }
        foreach (var (name, sprite) in loadedSprites) resources.Register(name, sprite);
        foreach (var (name, material) in loadedMaterials) resources.Register(name, material);
        if (ScreenWidth is { } w) engine.Screen.Width = w;
        if (ScreenHeight is { } h) engine.Screen.Height = h;
        if (ScreenDpi is { } dpi) engine.Screen.Dpi = dpi;
        engine.SceneList.Clear();
        foreach (var scene in scenes) engine.SceneList.Add(scene.ToEntry());
    }

    public override string ToString() => $"Wallpaper '{Name}' ({Folder})";
}
