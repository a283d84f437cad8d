namespace Tarn;

/// <summary>
/// The files of one model as they are read: the model file and every file it names, each opened once beneath the
/// resource folder (<see cref="FolderFile.Read"/>) and kept, all of them together within
/// <see cref="ModelFiles.MaxModelBytes"/>. A file named twice is read once.
/// </summary>
internal sealed class ModelFileReads
{
    private readonly string root;
    private readonly Dictionary<string, byte[]> read = new(StringComparer.Ordinal);
    private long left = ModelFiles.MaxModelBytes;

    /// <summary>The model file at a path inside the resource folder, read; throws as <see cref="FolderFile.Read"/> does.</summary>
    public ModelFileReads(string resourceRoot, string modelFile)
    {
        root = resourceRoot;
        string realRoot = RealPath.Resolve(Path.GetFullPath(resourceRoot)) ?? throw new IOException("the links of the resource folder go round in a loop");
        string realFile = Path.IsPathFullyQualified(modelFile) ? RealPath.Resolve(modelFile) ?? modelFile : modelFile;
        RelativePath = Path.IsPathFullyQualified(realFile) ? Path.GetRelativePath(realRoot, realFile) : modelFile;
        Name = Path.GetFileName(RelativePath);
        Folder = Path.GetDirectoryName(RelativePath) ?? "";
        Model = Take(RelativePath, "a model file");
    }

    /// <summary>The model file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The model file, relative to the resource folder.</summary>
    public string RelativePath { get; }

    /// <summary>The model file's folder, relative to the resource folder ("" at its top); what it names is relative to it.</summary>
    public string Folder { get; }

    /// <summary>The model file's bytes.</summary>
    public byte[] Model { get; }

    /// <summary>
    /// The bytes of a file that a file of the model names, <paramref name="reference"/> relative to
    /// <paramref name="from"/> (a folder relative to the resource folder); null with the reason in
    /// <paramref name="problem"/>, which begins with <paramref name="what"/> ("the glTF model 'tree.glb'").
    /// </summary>
    public byte[]? TryRead(string reference, string from, string what, out string problem)
    {
        problem = "";
        if (!IsSafeReference(reference, out var reason))
        {
            problem = $"{what} names the file '{reference}', which is refused: {reason}";
            return null;
        }
        try
        {
            return Take(Path.Join(from, reference), "a model and the files it names");
        }
        catch (FileNotFoundException)
        {
            problem = $"{what} names the file '{reference}', which does not exist";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{what} names the file '{reference}', which is refused: {ex.Message}";
        }
        return null;
    }

    /// <summary>
    /// Whether a name a model gives for a file may be opened at all: a relative path that stays inside the resource
    /// folder by its text (<see cref="ResourcePath.IsSafe"/>), with '/' between its folders.
    /// </summary>
    public static bool IsSafeReference(string reference, out string reason)
    {
        if (!ResourcePath.IsSafe(reference, out reason)) return false;
        if (!reference.Contains('\\')) return true;
        reason = "a '\\' is not allowed: write '/' between folders";
        return false;
    }

    private byte[] Take(string relative, string kind)
    {
        string key = relative.Replace('\\', '/');
        if (read.TryGetValue(key, out var known)) return known;
        var bytes = FolderFile.Read(root, relative, (int)left, left == ModelFiles.MaxModelBytes ? kind : $"what is left of the {LimitedFile.Size(ModelFiles.MaxModelBytes)} that {kind} may hold together", "the resource folder");
        left -= bytes.Length;
        read[key] = bytes;
        return bytes;
    }
}
