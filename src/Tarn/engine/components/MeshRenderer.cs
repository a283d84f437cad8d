namespace Tarn;

/// <summary>Draws one of the built-in meshes with its material, scaled and posed by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which mesh is drawn.</summary>
    public MeshShape Mesh = MeshShape.Cube;
}
