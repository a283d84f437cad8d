namespace Tarn;

/// <summary>
/// Assets under a wallpaper's resource folder, loaded by relative path (extension optional) and cached, and
/// the wallpaper's named assets (materials, sprites) that scene files refer to by name.
/// </summary>
public sealed class Resources
{
    private static readonly string[] ImageExtensions = [".png"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];
    private readonly Dictionary<string, Asset> named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly Engine engine;

    internal Resources(Engine engine) => this.engine = engine;

    /// <summary>The resource folder on disk; empty when the wallpaper has none.</summary>
    public string Root
    {
        get => Files.Root;
        set
        {
            if (value != Files.Root) Files = new AssetFiles(value);
        }
    }

    /// <summary>The files of the resource folder read so far (a wallpaper's reader hands over those it read).</summary>
    internal AssetFiles Files { get; set; } = new("");

    /// <summary>Raised when <see cref="UnloadUnusedAssets"/> drops an asset, so a renderer can free what it holds for it.</summary>
    public event Action<Asset>? Unloaded;

    /// <summary>Registers a named asset; scene files and <see cref="Load{T}"/> find it by name.</summary>
    public void Register(string name, Asset asset)
    {
        asset.Name = name;
        named[name] = asset;
    }

    /// <summary>A named asset of a type, or null.</summary>
    public T? GetNamed<T>(string name) where T : Asset => named.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>The named assets.</summary>
    public IReadOnlyDictionary<string, Asset> Named => named;

    /// <summary>The assets loaded from disk so far, by path.</summary>
    public IReadOnlyDictionary<string, Asset> Loaded => loaded;

    /// <summary>
    /// The asset at a resource path (relative, no extension needed), or null when there is none. A path that
    /// would leave the resource folder (by its text or through a link), or that names no regular file, is refused
    /// with an <see cref="ArgumentException"/>.
    /// </summary>
    public T? Load<T>(string path) where T : Asset
    {
        var asset = TryLoad<T>(path, out var refusal);
        return refusal.Length == 0 ? asset : throw new ArgumentException($"Resource path '{path}' refused: {refusal}.", nameof(path));
    }

    /// <summary>
    /// As <see cref="Load{T}"/>, but a refused path gives null and the reason in <paramref name="refusal"/> ("a link
    /// leads it out of the resource folder, to '...'"); the reason is empty for an asset loaded or simply not there.
    /// </summary>
    public T? TryLoad<T>(string path, out string refusal) where T : Asset
    {
        refusal = "";
        if (named.TryGetValue(path, out var n) && n is T nt) return nt;
        if (!ResourcePath.IsSafe(path, out refusal)) return null;
        string key = typeof(T).Name + ":" + path.Replace('\\', '/');
        if (loaded.TryGetValue(key, out var cached)) return cached as T;
        if (Root.Length == 0) return null;
        Asset? asset = typeof(T) == typeof(Sprite) ? LoadSprite(path, out refusal)
            : typeof(T) == typeof(Texture) ? LoadTexture(path, out refusal)
            : typeof(T) == typeof(AudioClip) ? LoadClip(path, out refusal)
            : typeof(T) == typeof(Model) ? LoadModel(path, out refusal)
            : typeof(T) == typeof(FragmentShader) ? LoadShader(path, out refusal)
            : null;
        if (asset is null) return null;
        loaded[key] = asset;
        return (T)asset;
    }

    /// <summary>
    /// The real file (every link followed) that a resource path names under a resource folder, trying the asset
    /// type's extensions, or null; scene file checks use it to tell whether a later <see cref="Load{T}"/> will find
    /// the file. A file that is there but may not be opened (a link leads it out of the folder, it is no regular file)
    /// gives null and the reason in <paramref name="refusal"/>, which is empty otherwise.
    /// </summary>
    internal static string? FindFile(string root, string path, Type assetType, out string refusal)
    {
        refusal = "";
        return assetType == typeof(AudioClip) ? FindFile(root, path, SoundExtensions, out refusal)
            : assetType == typeof(Sprite) || assetType == typeof(Texture) ? FindFile(root, path, ImageExtensions, out refusal)
            : assetType == typeof(Model) ? FindFile(root, path, ModelFiles.Extensions, out refusal)
            : assetType == typeof(FragmentShader) ? FindFile(root, path, FragmentShader.Extensions, out refusal)
            : null;
    }

    /// <summary>The file endings an asset type loads from (".png" for pictures); empty for one not loaded from a path.</summary>
    internal static string[] ExtensionsOf(Type assetType) =>
        assetType == typeof(AudioClip) ? SoundExtensions
        : assetType == typeof(Sprite) || assetType == typeof(Texture) ? ImageExtensions
        : assetType == typeof(Model) ? ModelFiles.Extensions
        : assetType == typeof(FragmentShader) ? FragmentShader.Extensions
        : [];

    /// <summary>What an author calls an asset type's files: "picture", "sound", "model", "shader".</summary>
    internal static string KindWord(Type assetType) =>
        assetType == typeof(AudioClip) ? "sound" : assetType == typeof(Model) ? "model" : assetType == typeof(FragmentShader) ? "shader" : "picture";

    /// <summary>
    /// The resource names (relative paths with '/', the extension left off) of the files with one of the endings
    /// beneath a folder, for messages about a name that is not there. Hidden folders, links and what cannot be read
    /// are passed over, and at most 10,000 entries are looked at.
    /// </summary>
    internal static List<string> NamesIn(string root, string[] extensions)
    {
        var names = new List<string>();
        if (root.Length == 0 || !Directory.Exists(root)) return names;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            MaxRecursionDepth = 16,
        };
        int seen = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*", options))
        {
            if (++seen > 10_000) break;
            string ext = Path.GetExtension(file);
            if (!extensions.Contains(ext.ToLowerInvariant())) continue;
            names.Add(Path.GetRelativePath(root, file)[..^ext.Length].Replace('\\', '/'));
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static string? FindFile(string rootFolder, string path, string[] extensions, out string refusal)
    {
        refusal = "";
        if (rootFolder.Length == 0) return null;
        // The name as written is tried first when it has an extension of the type, then with each extension added.
        if (extensions.Contains(Path.GetExtension(path).ToLowerInvariant()) && Candidate(rootFolder, path, out refusal) is { } file) return file;
        foreach (var ext in extensions)
        {
            if (refusal.Length > 0) return null;
            if (Candidate(rootFolder, path + ext, out refusal) is { } withExtension) return withExtension;
        }
        return null;
    }

    // The real path of one name under the folder when it is a file that may be opened; null, with the reason when
    // one is there that may not.
    private static string? Candidate(string rootFolder, string path, out string refusal)
    {
        refusal = "";
        if (!RealPath.TryResolveInside(rootFolder, path, "the resource folder", out var real, out var reason))
        {
            // Only what is there is refused: a missing name is just not found.
            if (real.Length == 0 || File.Exists(real)) refusal = reason;
            return null;
        }
        if (!File.Exists(real)) return null;
        if (!FileKind.IsRegularFile(real))
        {
            refusal = "it is not a regular file (a pipe, a device or a socket)";
            return null;
        }
        return real;
    }

    // The file is read once, beneath the resource folder, into the asset (or was, while the wallpaper was read).
    private Texture? LoadTexture(string path, out string refusal)
    {
        refusal = "";
        if (Files.Find<Texture>(path) is { } read) return read;
        var file = FindFile(Root, path, ImageExtensions, out refusal);
        return file is null ? null : Files.Get<Texture>(file, path, out refusal);
    }

    private Sprite? LoadSprite(string path, out string refusal)
    {
        var tex = LoadTexture(path, out refusal);
        return tex is null ? null : new Sprite { Name = path, Texture = tex };
    }

    // The model and every file it names are read here, once, and checked; the renderer hands the loader those bytes.
    // A model that fails (names a file outside the resource folder, is not what it claims, would upset the loader)
    // is an asset all the same, so the scene that names it loads and draws the rest: it is drawn as nothing, and this
    // is its one log line.
    private Model? LoadModel(string path, out string refusal)
    {
        var file = FindFile(Root, path, ModelFiles.Extensions, out refusal);
        if (file is null) return null;
        var source = ModelFiles.Read(file, Root, out var problem);
        if (source is null) engine.Log.Warning($"The model '{path}' is refused, so it is not drawn: {problem}.");
        return new Model { Name = path, FilePath = file, Source = source, Problem = problem };
    }

    private FragmentShader? LoadShader(string path, out string refusal)
    {
        refusal = "";
        if (Files.Find<FragmentShader>(path) is { } read) return read;
        var file = FindFile(Root, path, FragmentShader.Extensions, out refusal);
        return file is null ? null : Files.Get<FragmentShader>(file, path, out refusal);
    }

    private AudioClip? LoadClip(string path, out string refusal)
    {
        refusal = "";
        if (Files.Find<AudioClip>(path) is { } read) return read;
        var file = FindFile(Root, path, SoundExtensions, out refusal);
        return file is null ? null : Files.Get<AudioClip>(file, path, out refusal);
    }

    /// <summary>
    /// Drops loaded assets that nothing in the loaded scenes refers to any more: not the sky, a renderer's material,
    /// nor a component's scene parameter (directly, or in a list, an array or a nested record) or asset field.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var scene in engine.LoadedScenes)
        {
            if (scene.SkyMaterial is { } sky) AssetReferences.Add(used, sky);
            foreach (var root in scene.Roots) CollectUsed(root, used);
        }
        List<string>? drop = null;
        foreach (var kv in loaded)
        {
            bool inUse = used.Contains(kv.Value) || (kv.Value is Sprite s && used.Contains(s.Texture));
            if (!inUse) (drop ??= new()).Add(kv.Key);
        }
        if (drop is null) return;
        var dropped = new List<Asset>(drop.Count);
        foreach (var key in drop)
        {
            var asset = loaded[key];
            loaded.Remove(key);
            dropped.Add(asset);
            Unloaded?.Invoke(asset);
        }
        // Their files go with them, unless an asset still loaded holds the same one (a picture loaded as a sprite and
        // as a texture).
        var kept = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var asset in loaded.Values) kept.Add(asset is Sprite s ? s.Texture : asset);
        foreach (var asset in dropped)
            if ((asset is Sprite s ? s.Texture : asset) is { } file && !kept.Contains(file)) Files.Forget(file);
    }

    private static void CollectUsed(SceneObject o, HashSet<Asset> used)
    {
        foreach (var c in o.Components)
        {
            if (c is Renderer r && r.HasOwnMaterial) AssetReferences.Add(used, r.Material);
            AssetReferences.Collect(c, used);
        }
        foreach (var child in o.Children) CollectUsed(child, used);
    }
}
