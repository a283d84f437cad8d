using System.Text;

namespace Tarn;

/// <summary>
/// The pictures, sounds and shaders of one resource folder, one asset per real file, each read once: in one open
/// beneath the folder that no link can lead out of (<see cref="FolderFile"/>), checked for its kind, its size and what
/// it claims to hold, and the asset made from those very bytes, so a native loader is handed what was checked and never
/// opens a path itself. A wallpaper's reader fills it while it checks the scene files, and the engine that runs the
/// wallpaper takes it over: every file a wallpaper names is read before a running one stops for it (a live reload),
/// and a file changed or gone after the check changes nothing of the start.
/// </summary>
/// <remarks>
/// A picture's bytes stay with its <see cref="Texture"/> until the renderer takes them for its upload; a sound's
/// with its <see cref="AudioClip"/> while the clip is loaded (a stream plays from them); a shader's text with its
/// <see cref="FragmentShader"/>. An asset the engine unloads leaves the set with its memory.
/// </remarks>
internal sealed class AssetFiles(string root)
{
    private const string FolderName = "the resource folder";

    // Text that is not UTF-8 is refused rather than mended: the compiler would be handed something else than the file.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Asset> byFile = new(StringComparer.Ordinal);
    // The same assets by the resource path that named them, so a file gone since is still found by its name.
    private readonly Dictionary<(Type, string), Asset> byPath = new();

    /// <summary>The resource folder the files are read beneath (empty: files named by a path of their own).</summary>
    public string Root { get; } = root;

    /// <summary>
    /// The asset of a real file under the folder, made from the file read now unless it was read before. Null when it
    /// cannot be: <paramref name="problem"/> says why ("it is not a PNG picture ..."), and is empty for a file that is
    /// not there (any more).
    /// </summary>
    public T? Get<T>(string file, string name, out string problem) where T : Asset
    {
        problem = "";
        if (byFile.TryGetValue(file, out var known))
        {
            if (known is T same) byPath[(typeof(T), Normal(name))] = same;
            return known as T;
        }
        try
        {
            Asset asset;
            if (typeof(T) == typeof(Texture))
            {
                var bytes = ReadPicture(Root, file, out int width, out int height);
                asset = new Texture(Root, bytes) { Name = name, FilePath = file, Width = width, Height = height };
            }
            else if (typeof(T) == typeof(AudioClip)) asset = new AudioClip(Root, ReadSound(Root, file)) { Name = name, FilePath = file };
            else if (typeof(T) == typeof(FragmentShader)) asset = Shader(file, name);
            else throw new ArgumentException($"{typeof(T).Name} is not read from one file.", nameof(T));
            byFile[file] = asset;
            byPath[(typeof(T), Normal(name))] = asset;
            return (T)asset;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// A set of its own holding the same assets, for one engine: what the engine forgets or reads later is its own,
    /// and engines on other threads never share a dictionary.
    /// </summary>
    public AssetFiles Copy()
    {
        var copy = new AssetFiles(Root);
        foreach (var (file, asset) in byFile) copy.byFile[file] = asset;
        foreach (var (path, asset) in byPath) copy.byPath[path] = asset;
        return copy;
    }

    /// <summary>Every asset read so far.</summary>
    public IReadOnlyCollection<Asset> All => byFile.Values;

    /// <summary>The asset a resource path named when it was read, or null; the file may have gone since.</summary>
    public T? Find<T>(string path) where T : Asset => byPath.TryGetValue((typeof(T), Normal(path)), out var a) ? a as T : null;

    private static string Normal(string path) => path.Replace('\\', '/');

    // A shader whose text is refused is still a shader, drawn plain with the reason said once, as one that does not
    // compile; a missing one is not there at all.
    private FragmentShader Shader(string file, string name)
    {
        try
        {
            return new FragmentShader(Root, ReadShader(Root, file)) { Name = name, FilePath = file };
        }
        catch (IOException ex) when (ex is not FileNotFoundException && File.Exists(file) && FileKind.IsRegularFile(file))
        {
            return new FragmentShader(Root, null, ex.Message) { Name = name, FilePath = file };
        }
    }

    /// <summary>Lets go of an asset the engine unloaded, so its memory goes with it; loaded again, its file is read afresh.</summary>
    public void Forget(Asset asset)
    {
        string? file = asset switch
        {
            Texture t => t.FilePath,
            AudioClip c => c.FilePath,
            FragmentShader f => f.FilePath,
            _ => null,
        };
        if (file is null || !byFile.TryGetValue(file, out var held) || !ReferenceEquals(held, asset)) return;
        byFile.Remove(file);
        foreach (var (key, named) in byPath)
            if (ReferenceEquals(named, asset)) byPath.Remove(key);
    }

    /// <summary>
    /// A picture file's bytes, read beneath the folder: a PNG of at most <see cref="Texture.MaxFileBytes"/>, complete,
    /// whose header claims no more than <see cref="Texture.MaxSide"/> a side and <see cref="Texture.MaxPixels"/> in all.
    /// </summary>
    public static byte[] ReadPicture(string root, string file, out int width, out int height)
    {
        var bytes = Read(root, file, Texture.MaxFileBytes, "a picture");
        if (!PngInfo.TryRead(bytes, out width, out height, out string problem)) throw new IOException(problem);
        return bytes;
    }

    /// <summary>A sound file's bytes, read beneath the folder: at most <see cref="AudioClip.MaxFileBytes"/>.</summary>
    public static byte[] ReadSound(string root, string file)
    {
        var bytes = Read(root, file, AudioClip.MaxFileBytes, "a sound");
        if (bytes.Length == 0) throw new IOException("it is empty");
        return bytes;
    }

    /// <summary>A shader file's text, read beneath the folder: UTF-8 of at most <see cref="FragmentShader.MaxFileBytes"/>.</summary>
    public static string ReadShader(string root, string file)
    {
        var bytes = Read(root, file, FragmentShader.MaxFileBytes, "a shader");
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw new IOException("it is not UTF-8 text");
        }
    }

    // Beneath the folder when there is one; a file named by a path of its own (an asset made in code) is read where it is.
    private static byte[] Read(string root, string file, int maxBytes, string kind) =>
        root.Length == 0 ? FolderFile.ReadAnywhere(file, maxBytes, kind) : FolderFile.Read(root, file, maxBytes, kind, FolderName);
}
