namespace Tarn;

/// <summary>
/// Draws one of the built-in meshes, or a model file, with its material, scaled and posed by the object's
/// transform. A model keeps its own textures and colours; the material's colour tints them and its
/// <see cref="Material.Emission"/> makes them glow.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which built-in mesh is drawn when there is no <see cref="Model"/>.</summary>
    public MeshShape Mesh = MeshShape.Cube;

    /// <summary>A model file of the resource folder to draw instead of the built-in mesh, or null.</summary>
    public Model? Model;
}
