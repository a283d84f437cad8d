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

    /// <summary>
    /// The model file and every file it names, read once and checked, for the model loader; null when the model was
    /// refused (see <see cref="Problem"/>), which is then drawn as nothing.
    /// </summary>
    public ModelSource? Source { get; init; }

    /// <summary>Why the model was refused ("the glTF model 'tree.glb' ..."); empty when it was not.</summary>
    public string Problem { get; init; } = "";
}
