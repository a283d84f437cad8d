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

    // What the resource folder holds instead of a name that is not there: the same name with its extension left off
    // or in another case, else the nearest files of the kind; and which files the kind may be.
    private string NotFound(Type assetType, string name, List<string> sameKind, string known)
    {
        string kind = assetType.Name;
        var extensions = Resources.ExtensionsOf(assetType);
        var present = Resources.NamesIn(ResourceRoot, extensions);
        string stem = name.Replace('\\', '/');
        string extension = Path.GetExtension(stem);
        if (extension.Length > 0) stem = stem[..^extension.Length];
        string? same = present.FirstOrDefault(p => string.Equals(p, stem, StringComparison.OrdinalIgnoreCase))
            // Named from the wallpaper folder, with the resource folder in front.
            ?? present.FirstOrDefault(p => stem.EndsWith("/" + p, StringComparison.OrdinalIgnoreCase))
            // The right file in a folder the name left out.
            ?? present.FirstOrDefault(p => string.Equals(p[(p.LastIndexOf('/') + 1)..], stem[(stem.LastIndexOf('/') + 1)..], StringComparison.OrdinalIgnoreCase));
        string? suggestion = same ?? NameSuggestions.Closest(stem, present) ?? NameSuggestions.Closest(name, sameKind);
        string answer = suggestion is null ? "" : $"; did you mean '{suggestion}'?";
        string there;
        if (present.Count == 0) there = $"the resource folder has no {Resources.KindWord(assetType)}";
        else
        {
            var nearest = NameSuggestions.Nearest(stem, present, 3);
            if (suggestion is not null) nearest.Remove(suggestion);
            if (nearest.Count == 3) nearest.RemoveAt(2);
            there = nearest.Count == 0 ? "" : $"{(suggestion is null ? "" : "also ")}in the resource folder: {string.Join(", ", nearest)}";
        }
        string endings = extensions.Length == 1 ? extensions[0] : string.Join(", ", extensions[..^1]) + " or " + extensions[^1];
        string files = $"a {Resources.KindWord(assetType)} is a {endings} file, named from the resource folder with or without its extension";
        return $"no {kind} named or at resource path '{name}'{answer} ({string.Join("; ", new[] { there, sameKind.Count == 0 ? "" : known, files }.Where(t => t.Length > 0))})";
    }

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
            problem = ResourceRoot.Length == 0
                ? $"no {kind} named or at resource path '{name}'{NameSuggestions.DidYouMean(name, sameKind)} ({known}; the wallpaper has no resource folder)"
                : NotFound(assetType, name, sameKind, known);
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
