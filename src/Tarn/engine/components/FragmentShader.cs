namespace Tarn;

/// <summary>
/// A GLSL fragment shader file of the wallpaper's resources (<c>.frag</c>, <c>.fs</c> or <c>.glsl</c>) that a
/// material draws its surface with instead of the built-in lit one. The renderer compiles it; one that does not
/// compile is logged once and the material drawn plain.
/// </summary>
public sealed class FragmentShader : Asset
{
    /// <summary>The file extensions of fragment shaders, in the order a path without one is tried.</summary>
    public static readonly string[] Extensions = [".frag", ".fs", ".glsl"];

    /// <summary>The most bytes a shader file may hold: 64 KiB. A larger one is refused before it is read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly string resourceRoot = "";
    private string? source;
    // Why the file's text was refused when it was read (too large, not UTF-8): the shader's own fault, so the asset is
    // there and its materials are drawn plain, as for a shader that does not compile.
    private readonly string? refusal;

    /// <summary>A shader made in code, of a file named by a path of its own.</summary>
    public FragmentShader() { }

    internal FragmentShader(string resourceRoot, string? source, string? refusal = null)
    {
        this.resourceRoot = resourceRoot;
        this.source = source;
        this.refusal = refusal;
    }

    /// <summary>Full path of the shader file on disk.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>
    /// The shader's text as it was read and checked when the asset was made (UTF-8 of at most
    /// <see cref="MaxFileBytes"/>), so the compiler gets what was checked. A shader made in code reads its file at the
    /// first call. An <see cref="IOException"/> says why the text cannot be had.
    /// </summary>
    public string ReadSource()
    {
        if (refusal is not null) throw new IOException(refusal);
        if (Volatile.Read(ref source) is { } held) return held;
        var read = AssetFiles.ReadShader(resourceRoot, FilePath);
        return Interlocked.CompareExchange(ref source, read, null) ?? read;
    }
}
