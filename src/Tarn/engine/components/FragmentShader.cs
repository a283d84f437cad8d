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

    /// <summary>Full path of the shader file on disk.</summary>
    public string FilePath { get; init; } = "";
}
