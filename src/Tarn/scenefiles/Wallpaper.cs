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

    /// <summary>The most bytes a wallpaper manifest may hold: 1 MiB. A larger one is refused before it is read.</summary>
    public const int MaxManifestBytes = 1024 * 1024;

    /// <summary>
    /// The longest side of a screen a wallpaper runs on in the previewer and the renderer, in pixels: the manifest's own
    /// screen and a size given on the command line. Beyond the largest phones' screens, and what keeps the picture's
    /// buffers (with multisampling and the frames in flight) within a few hundred megabytes.
    /// </summary>
    public const int MaxScreenSide = 4096;

    /// <summary>The most pixels such a screen has in all: 4096 x 2048 (a 4K screen's 3840 x 2160 fits, either way up).</summary>
    public const int MaxScreenPixels = 4096 * 2048;

    /// <summary>Whether a screen of this size is one the previewer and the renderer take (see <see cref="MaxScreenSide"/>).</summary>
    public static bool IsScreenSize(long width, long height) =>
        width is >= 1 and <= MaxScreenSide && height is >= 1 and <= MaxScreenSide && width * height <= MaxScreenPixels;

    /// <summary>A named material of the manifest: main colour, further named colours and floats and a texture path, each optional.</summary>
    public sealed record MaterialEntry(Color? Color, IReadOnlyDictionary<string, Color> Colors, string? Texture)
    {
        /// <summary>The named float properties ("_Emission", a shader's own).</summary>
        public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

        /// <summary>The resource path of the material's fragment shader, or null for the built-in lit one.</summary>
        public string? Shader { get; init; }
    }

    internal Wallpaper(string folder) => Folder = folder;

    /// <summary>The wallpaper folder, as full path.</summary>
    public string Folder { get; }

    /// <summary>The wallpaper's name (the folder's name when the manifest gives none).</summary>
    public string Name { get; internal init; } = "";

    /// <summary>The scenes in list order; index 0 opens first.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; internal init; } = [];

    /// <summary>Real path (links followed) of the settings manifest, or null when the wallpaper has none.</summary>
    public string? SettingsPath { get; internal init; }

    /// <summary>The settings manifest as wallpaper.json names it, relative to the folder: how messages name it.</summary>
    public string? SettingsName { get; internal init; }

    /// <summary>Real path (links followed) of the resource folder, or empty when the wallpaper has none.</summary>
    public string ResourceFolder { get; internal init; } = "";

    /// <summary>The default screen width in pixels, when the manifest gives one.</summary>
    public int? ScreenWidth { get; internal init; }

    /// <summary>The default screen height in pixels, when the manifest gives one.</summary>
    public int? ScreenHeight { get; internal init; }

    /// <summary>The default screen density in dots per inch, when the manifest gives one.</summary>
    public float? ScreenDpi { get; internal init; }

    /// <summary>The named materials.</summary>
    public IReadOnlyDictionary<string, MaterialEntry> Materials { get; internal init; } = new Dictionary<string, MaterialEntry>();

    /// <summary>The named sprites: name to resource path.</summary>
    public IReadOnlyDictionary<string, string> Sprites { get; internal init; } = new Dictionary<string, string>();

    /// <summary>
    /// The pixels per world unit of the named sprites that give their own; the others keep
    /// <see cref="Sprite.DefaultPixelsPerUnit"/>.
    /// </summary>
    public IReadOnlyDictionary<string, float> SpritePixelsPerUnit { get; internal init; } = new Dictionary<string, float>();

    /// <summary>
    /// The pictures, sounds and shaders its files name, read while they were checked; the engines it is applied to
    /// take them over, so they start from what was read then, whatever became of the files since.
    /// </summary>
    internal AssetFiles? Files { get; init; }

    /// <summary>The pictures, sounds and shaders its files name, as they were read while they were checked.</summary>
    public IReadOnlyCollection<Asset> ReadAssets => Files?.All ?? [];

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
    public static Wallpaper? TryLoad(string folder, List<SceneFileProblem> problems, ComponentRegistry? registry = null) =>
        WallpaperReader.TryRead(folder, problems, registry);

    /// <summary>
    /// Hands the wallpaper to an engine: its resource folder, named sprites and materials, default screen size,
    /// and the scene list (replaced) in the manifest's order. Load scene 0 to start it.
    /// </summary>
    public void Apply(Engine engine)
    {
        var resources = engine.Resources;
        var oldFiles = resources.Files;
        resources.Files = Files is { } read && read.Root == ResourceFolder ? read.Copy() : new AssetFiles(ResourceFolder);
        // Load everything before registering anything, so a file that vanished since Load changes nothing.
        var loadedSprites = new List<(string Name, Sprite Sprite)>();
        var loadedMaterials = new List<(string Name, Material Material)>();
        var missing = new List<SceneFileProblem>();
        string manifest = Path.Combine(Folder, ManifestFileName);
        foreach (var (name, path) in Sprites)
        {
            if (resources.TryLoad<Sprite>(path, out var refusal) is { } sprite)
            {
                // A sprite of its own scale is a sprite of its own over the same picture.
                if (SpritePixelsPerUnit.TryGetValue(name, out float ppu)) sprite = new Sprite { Name = name, Texture = sprite.Texture, PixelsPerUnit = ppu };
                loadedSprites.Add((name, sprite));
            }
            else missing.Add(new SceneFileProblem(manifest, 0, 0, $"the sprite '{name}' at '{path}' can no longer be loaded{Because(refusal)}"));
        }
        foreach (var (name, entry) in Materials)
        {
            // Each engine gets materials of its own: the runtime changes their colours.
            var material = new Material();
            if (entry.Color is { } main) material.Color = main;
            foreach (var (property, color) in entry.Colors) material.SetColor(property, color);
            foreach (var (property, value) in entry.Floats) material.SetFloat(property, value);
            if (entry.Texture is { } path)
            {
                material.Texture = resources.TryLoad<Texture>(path, out var refusal);
                if (material.Texture is null)
                    missing.Add(new SceneFileProblem(manifest, 0, 0, $"the texture '{path}' of the material '{name}' can no longer be loaded{Because(refusal)}"));
            }
            if (entry.Shader is { } shaderPath)
            {
                material.Shader = resources.TryLoad<FragmentShader>(shaderPath, out var refusal);
                if (material.Shader is null)
                    missing.Add(new SceneFileProblem(manifest, 0, 0, $"the shader '{shaderPath}' of the material '{name}' can no longer be loaded{Because(refusal)}"));
            }
            loadedMaterials.Add((name, material));
        }
        if (missing.Count > 0)
        {
            resources.Files = oldFiles;
            throw new SceneFileException(missing);
        }
        foreach (var (name, sprite) in loadedSprites) resources.Register(name, sprite);
        foreach (var (name, material) in loadedMaterials) resources.Register(name, material);
        if (ScreenWidth is { } w) engine.Screen.Width = w;
        if (ScreenHeight is { } h) engine.Screen.Height = h;
        if (ScreenDpi is { } dpi) engine.Screen.Dpi = dpi;
        engine.SceneList.Clear();
        foreach (var scene in Scenes) engine.SceneList.Add(scene.ToEntry());
    }

    private static string Because(string refusal) => refusal.Length == 0 ? "" : ": " + refusal;

    public override string ToString() => $"Wallpaper '{Name}' ({Folder})";
}
