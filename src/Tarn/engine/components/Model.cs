namespace Tarn;

/// <summary>
/// A model file of the wallpaper's resources (glTF 2.0 as <c>.glb</c> or <c>.gltf</c>, or Wavefront <c>.obj</c>),
/// with the textures and materials it brings; a <see cref="MeshRenderer"/> draws it. Model files are right-handed
/// (+y up, the front facing +z); the renderer mirrors z into the scene's left-handed frame, so a model's front
/// faces a camera that looks along +z.
/// </summary>
public sealed class Model : Asset
{
    /// <summary>Full path of the model file on disk.</summary>
    public string FilePath { get; init; } = "";
}
