namespace Tarn;

/// <summary>
/// A light that shines from its object's position in every direction, such as a lantern, fading to nothing at
/// <see cref="Range"/>. The renderer uses the first eight.
/// </summary>
public sealed class PointLight : Light
{
    /// <summary>The distance in world units at which the light has faded out.</summary>
    [SceneParameter]
    public float Range { get; set => SetShown(ref field, value); } = 5f;
}
