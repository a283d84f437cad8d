namespace Tarn;

/// <summary>
/// Reads and checks a model file and every file it names (glTF buffers and pictures, OBJ material libraries and their
/// pictures) before anything loads it, each file opened once beneath the resource folder with no link leading out
/// (<see cref="FolderFile.Read"/>): a model may not reach outside the folder any more than a scene file may (no absolute
/// path, no '..', no scheme other than embedded <c>data:</c>), and it must be one the model loader reads safely. What
/// was read and checked is what the loader is given (<see cref="ModelSource"/>).
/// </summary>
public static class ModelFiles
{
    /// <summary>The file extensions of model files, in the order a path without one is tried.</summary>
    public static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    /// <summary>The most bytes a model file and every file it names may hold together, and its glTF buffers: 64 MiB.</summary>
    public const int MaxModelBytes = 64 * 1024 * 1024;

    /// <summary>The most vertices a model may draw: a glTF mesh's count once for every node that shows it, three a triangle of an OBJ.</summary>
    public const int MaxVertices = 1_000_000;

    /// <summary>The most indices a glTF model may draw, counted as its vertices are.</summary>
    public const int MaxIndices = 3_000_000;

    /// <summary>The most meshes a glTF model may draw (a triangle primitive once for every node that shows it).</summary>
    public const int MaxMeshes = 1024;

    /// <summary>The widest and tallest picture of a model, in pixels.</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>The most pixels the pictures of a model may hold together (a glTF picture counts for every material that uses it).</summary>
    public const int MaxTexturePixels = 16 * 1024 * 1024;

    /// <summary>The most positions, texture coordinates, normals and triangles an OBJ model may hold together.</summary>
    public const int MaxObjElements = 500_000;

    /// <summary>The most JSON values and names a glTF model's JSON may hold.</summary>
    public const int MaxJsonTokens = 1_000_000;

    /// <summary>The most joints a glTF skin may have (the loader gives every mesh a matrix for each).</summary>
    public const int MaxJoints = 256;

    /// <summary>The longest uri of a file a glTF model names, in bytes.</summary>
    public const int MaxUriBytes = 1000;

    /// <summary>Whether the model file and what it names are sound and inside <paramref name="resourceRoot"/>; otherwise why not.</summary>
    public static bool Check(string file, string resourceRoot, out string problem) => Read(file, resourceRoot, out problem) is not null;

    /// <summary>
    /// Reads a model file of the resource folder (a full path inside it, or a path relative to it) and every file it
    /// names, and checks them; gives what the model loader is to be handed, or null with why not in
    /// <paramref name="problem"/> ("the glTF model 'tree.glb' has an accessor (accessors[2]) past the end of its buffer
    /// view: ...").
    /// </summary>
    public static ModelSource? Read(string file, string resourceRoot, out string problem)
    {
        problem = "";
        string name = Path.GetFileName(file);
        string extension = Path.GetExtension(file).ToLowerInvariant();
        if (!Extensions.Contains(extension))
        {
            problem = $"'{name}' is not a model file (expected {string.Join(", ", Extensions)})";
            return null;
        }
        ModelFileReads reads;
        try
        {
            reads = new ModelFileReads(resourceRoot, file);
        }
        catch (FileNotFoundException)
        {
            problem = $"the model '{name}' does not exist";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the model '{name}' cannot be read: {ex.Message}";
            return null;
        }
        if (extension == ".obj") return ObjCheck.Read(reads, out problem);
        // The loader takes a file that begins as a binary glTF as one, whatever its name says.
        if (extension == ".glb" && !GltfCheck.IsBinary(reads.Model))
        {
            problem = $"'{name}' is not a binary glTF file (it does not start with 'glTF')";
            return null;
        }
        return GltfCheck.Read(reads, extension, out problem);
    }
}
