using System.Reflection;

namespace Tarn;

/// <summary>
/// Assets under a wallpaper's resource folder, loaded by relative path (extension optional) and cached, and
/// the wallpaper's named assets (materials, sprites) that scene files refer to by name.
/// </summary>
public sealed class Resources : IResources
{
    private static readonly string[] ImageExtensions = [".png"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];
    private readonly Dictionary<string, Asset> named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly Engine engine;

    internal Resources(Engine engine) => this.engine = engine;

    /// <summary>The resource folder on disk; empty when the wallpaper has none.</summary>
    public string Root { get; set; } = "";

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

    public T? Load<T>(string path) where T : Asset
    {
        if (named.TryGetValue(path, out var n) && n is T nt) return nt;
        if (!ResourcePath.IsSafe(path, out var reason))
            throw new ArgumentException($"Resource path '{path}' refused: {reason}.", nameof(path));
        string key = typeof(T).Name + ":" + path.Replace('\\', '/');
        if (loaded.TryGetValue(key, out var cached)) return cached as T;
        if (Root.Length == 0) return null;
        Asset? asset = typeof(T) == typeof(Sprite) ? LoadSprite(path)
            : typeof(T) == typeof(Texture) ? LoadTexture(path)
            : typeof(T) == typeof(AudioClip) ? LoadClip(path)
            : typeof(T) == typeof(Model) ? LoadModel(path)
            : typeof(T) == typeof(FragmentShader) ? LoadShader(path)
            : null;
        if (asset is null) return null;
        loaded[key] = asset;
        return (T)asset;
    }

    private string? Resolve(string path, string[] extensions) => FindFile(Root, path, extensions);

    /// <summary>
    /// The file a resource path names under a resource folder, trying the asset type's extensions, or null;
    /// scene file checks use it to tell whether a later <see cref="Load{T}"/> will find the file.
    /// </summary>
    internal static string? FindFile(string root, string path, Type assetType) =>
        assetType == typeof(AudioClip) ? FindFile(root, path, SoundExtensions)
        : assetType == typeof(Sprite) || assetType == typeof(Texture) ? FindFile(root, path, ImageExtensions)
        : assetType == typeof(Model) ? FindFile(root, path, ModelFiles.Extensions)
        : assetType == typeof(FragmentShader) ? FindFile(root, path, FragmentShader.Extensions)
        : null;

    private static string? FindFile(string rootFolder, string path, string[] extensions)
    {
        if (rootFolder.Length == 0) return null;
        string full = Path.GetFullPath(Path.Combine(rootFolder, path));
        string root = Path.GetFullPath(rootFolder);
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full) && extensions.Contains(Path.GetExtension(full).ToLowerInvariant())) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    private Texture? LoadTexture(string path)
    {
        var file = Resolve(path, ImageExtensions);
        if (file is null || !PngInfo.TryReadSize(file, out int w, out int h)) return null;
        return new Texture { Name = path, FilePath = file, Width = w, Height = h };
    }

    private Sprite? LoadSprite(string path)
    {
        var tex = LoadTexture(path);
        return tex is null ? null : new Sprite { Name = path, Texture = tex };
    }

    // A model that names files outside the resource folder, or is not what it claims, is not loaded.
    private Model? LoadModel(string path)
    {
        var file = Resolve(path, ModelFiles.Extensions);
        if (file is null) return null;
        if (!ModelFiles.Check(file, Root, out var problem))
        {
            engine.Log.Warning($"The model '{path}' is refused: {problem}.");
            return null;
        }
        return new Model { Name = path, FilePath = file };
    }

    private FragmentShader? LoadShader(string path)
    {
        var file = Resolve(path, FragmentShader.Extensions);
        return file is null ? null : new FragmentShader { Name = path, FilePath = file };
    }

    private AudioClip? LoadClip(string path)
    {
        var file = Resolve(path, SoundExtensions);
        return file is null ? null : new AudioClip { Name = path, FilePath = file };
    }

    public void UnloadUnusedAssets()
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var scene in engine.LoadedScenes)
        {
            if (scene.SkyMaterial is { } sky) AddAsset(used, sky);
            foreach (var root in scene.Roots) CollectUsed(root, used);
        }
        List<string>? drop = null;
        foreach (var kv in loaded)
        {
            bool inUse = used.Contains(kv.Value) || (kv.Value is Sprite s && used.Contains(s.Texture));
            if (!inUse) (drop ??= new()).Add(kv.Key);
        }
        if (drop is null) return;
        foreach (var key in drop)
        {
            var asset = loaded[key];
            loaded.Remove(key);
            Unloaded?.Invoke(asset);
        }
    }

    private static void CollectUsed(SceneObject o, HashSet<Asset> used)
    {
        foreach (var c in o.Components)
        {
            if (c is Renderer r && r.HasOwnMaterial) AddAsset(used, r.Material);
            foreach (var p in SceneParameterInfo.For(c.GetType()))
                if (typeof(Asset).IsAssignableFrom(p.Type) && p.GetValue(c) is Asset a) AddAsset(used, a);
            CollectFields(c, used);
        }
        foreach (var child in o.Children) CollectUsed(child, used);
    }

    // Components may hold assets in private fields (a sprite a setting loaded); count those too.
    private static void CollectFields(SceneComponent c, HashSet<Asset> used)
    {
        for (var t = c.GetType(); t is not null && t != typeof(SceneComponent); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (typeof(Asset).IsAssignableFrom(f.FieldType) && f.GetValue(c) is Asset a) AddAsset(used, a);
    }

    private static void AddAsset(HashSet<Asset> used, Asset a)
    {
        if (!used.Add(a)) return;
        if (a is Sprite s) used.Add(s.Texture);
        if (a is Material m && m.Texture is { } tex) used.Add(tex);
        if (a is Material { Shader: { } shader }) used.Add(shader);
    }
}
