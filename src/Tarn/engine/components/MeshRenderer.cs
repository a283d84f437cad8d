namespace Tarn;

/// <summary>Draws one of the built-in meshes with its material, scaled and posed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which mesh is drawn.</summary>
    [SceneParameter]
    public MeshShape Mesh { get; set => SetShown(ref field, value); } = MeshShape.Cube;
}
