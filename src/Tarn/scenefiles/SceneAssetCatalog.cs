namespace Tarn;

/// <summary>
/// What a scene file's asset names are checked against before anything is built: the wallpaper's named assets
/// (materials, sprites, ...) and its resource folder, where sprites, textures, sounds and models may also be named by path.
/// </summary>
public sealed class SceneAssetCatalog
{
    private readonly Dictionary<string, Type> named = new(StringComparer.Ordinal);

    /// <summary>A catalog over a resource folder (empty for none) with no named assets yet.</summary>
    public SceneAssetCatalog(string resourceRoot = "") : this(new AssetFiles(resourceRoot)) { }

    // Files are read as they are checked, into a set the engine that runs the scenes takes over.
    internal SceneAssetCatalog(AssetFiles files) => Files = files;

    /// <summary>The resource folder on disk; empty when the wallpaper has none.</summary>
    public string ResourceRoot => Files.Root;

    /// <summary>The pictures, sounds and shaders read while names were checked.</summary>
    internal AssetFiles Files { get; }

    /// <summary>The catalog of what an engine's resources hold now; the files it reads become the engine's.</summary>
    public static SceneAssetCatalog From(Resources resources)
    {
        var catalog = new SceneAssetCatalog(resources.Files);
        foreach (var kv in resources.Named) catalog.AddNamed(kv.Key, kv.Value.GetType());
        return catalog;
    }

    /// <summary>Adds a named asset of a type.</summary>
    public void AddNamed(string name, Type assetType) => named[name] = assetType;

    /// <summary>Whether an asset type may also be named by a resource path.</summary>
    public static bool LoadsFromPath(Type assetType) =>
        assetType == typeof(Sprite) || assetType == typeof(Texture) || assetType == typeof(AudioClip) || assetType == typeof(Model)
        || assetType == typeof(FragmentShader);

    /// <summary>
    /// Whether a name or path gives an asset of a type; otherwise why not. A name of the catalog wins over a path.
    /// </summary>
    public bool Check(Type assetType, string name, out string problem)
    {
        problem = "";
        if (named.TryGetValue(name, out var t) && assetType.IsAssignableFrom(t)) return true;
        string kind = assetType.Name;
        var sameKind = named.Where(kv => assetType.IsAssignableFrom(kv.Value)).Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList();
        string known = sameKind.Count == 0 ? $"the wallpaper names no {kind}" : $"named: {string.Join(", ", sameKind)}";
        if (!LoadsFromPath(assetType))
        {
            problem = $"unknown {kind} '{name}'{NameSuggestions.DidYouMean(name, sameKind)} ({known})";
            return false;
        }
        if (!ResourcePath.IsSafe(name, out var reason))
        {
            problem = $"resource path '{name}' refused: {reason}";
            return false;
        }
        var file = Resources.FindFile(ResourceRoot, name, assetType, out var refusal);
        if (refusal.Length > 0)
        {
            problem = $"resource path '{name}' refused: {refusal}";
            return false;
        }
        if (file is null)
        {
            string folder = ResourceRoot.Length == 0 ? "the wallpaper has no resource folder" : $"resource folder '{ResourceRoot}'";
            problem = $"no {kind} named or at resource path '{name}'{NameSuggestions.DidYouMean(name, sameKind)} ({known}; {folder})";
            return false;
        }
        // A model's own contents are no problem of the scene file: at run time a faulty model is drawn as nothing, and
        // validate reports it at the line that names it (ModelFiles.Check).
        if (assetType == typeof(Model)) return true;
        // Read now, whole and once: the check is of the bytes the asset will be made of.
        Asset? read = assetType == typeof(AudioClip) ? Files.Get<AudioClip>(file, name, out var why)
            : assetType == typeof(FragmentShader) ? Files.Get<FragmentShader>(file, name, out why)
            : Files.Get<Texture>(file, name, out why);
        if (read is not null) return true;
        problem = why.Length > 0 ? $"the {kind} '{name}' cannot be read: {why}" : $"the {kind} '{name}' is gone from the resource folder";
        return false;
    }
}
