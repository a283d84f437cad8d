namespace Tarn;

/// <summary>
/// Draws one of the built-in meshes, or a model file, with its material, scaled and posed by the object's
/// transform. A model keeps its own textures and colours; the material's colour tints them and its
/// <c>"_Emission"</c> float makes them glow.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which built-in mesh is drawn when there is no <see cref="Model"/>.</summary>
    [SceneParameter]
    public MeshShape Mesh { get; set => SetShown(ref field, value); } = MeshShape.Cube;

    /// <summary>A model file of the resource folder to draw instead of the built-in mesh, or null.</summary>
    [SceneParameter]
    public Model? Model { get; set => SetShown(ref field, value); }

    /// <summary>
    /// Whether the mesh casts a shadow from a directional light that casts them. Opaque meshes and models do; see-through
    /// ones and flat pictures (a plain quad) never do.
    /// </summary>
    [SceneParameter]
    public bool CastShadows { get; set => SetShown(ref field, value); } = true;
}
