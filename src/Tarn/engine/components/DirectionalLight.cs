namespace Tarn;

/// <summary>
/// A light from far away, such as the sun or the moon: it shines along its object's +z, with the same strength
/// everywhere. The renderer uses the first four. With <see cref="Shadows"/> on, what it lights casts shadows (meshes and
/// models whose renderer casts them, see <see cref="MeshRenderer.CastShadows"/>) onto every lit surface, out to
/// <see cref="ShadowDistance"/> from the camera; only the first such light of the scene casts them.
/// </summary>
public sealed class DirectionalLight : Light
{
    /// <summary>The most pixels a side of the shadow map may have (<see cref="ShadowResolution"/>).</summary>
    public const int MaxShadowResolution = 4096;

    /// <summary>The fewest pixels a side of the shadow map may have.</summary>
    public const int MinShadowResolution = 256;

    /// <summary>Whether the light casts shadows; off by default, so a scene keeps its look.</summary>
    [SceneParameter]
    public bool Shadows { get; set => SetShown(ref field, value); }

    /// <summary>How dark a full shadow is: 1 takes all of this light away, 0 none of it.</summary>
    [SceneParameter, SceneRange(0, 1)]
    public float ShadowStrength { get; set => SetShown(ref field, value); } = 0.8f;

    /// <summary>How far from the camera, in world units, shadows are drawn; they fade out toward it.</summary>
    [SceneParameter, SceneRange(1, 10000)]
    public float ShadowDistance { get; set => SetShown(ref field, value); } = 40f;

    /// <summary>
    /// Pixels a side of the shadow map: more gives sharper shadows and costs memory and time
    /// (<see cref="MinShadowResolution"/> to <see cref="MaxShadowResolution"/>; 2048 takes 16 MB).
    /// </summary>
    [SceneParameter, SceneRange(MinShadowResolution, MaxShadowResolution)]
    public int ShadowResolution { get; set => SetShown(ref field, value); } = 2048;
}
