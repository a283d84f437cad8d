namespace Tarn;

/// <summary>
/// A scene's bloom: what is brighter than <see cref="Threshold"/> glows into its surroundings (an emissive lantern, the
/// moon, light on water), as much as <see cref="Intensity"/> says, as far as <see cref="Radius"/> says. Scene files give
/// it as <c>"bloom": { "threshold": 0.8, "intensity": 1, "radius": 0.04 }</c>; a scene without the entry has none.
/// </summary>
public sealed class Bloom : SceneLook
{
    /// <summary>How bright a pixel must be to glow, 0 (everything) to 1 (only pure white); a soft knee below it eases the edge.</summary>
    [SceneParameter, SceneRange(0, 1)]
    public float Threshold { get; set => Store(ref field, value); } = 0.8f;

    /// <summary>How strongly the glow is added, 0 (none) to 10.</summary>
    [SceneParameter, SceneRange(0, 10)]
    public float Intensity { get; set => Store(ref field, value); } = 1f;

    /// <summary>How far the glow spreads, as a share of the picture's height: 0 to 0.5 (half of it).</summary>
    [SceneParameter, SceneRange(0, 0.5)]
    public float Radius { get; set => Store(ref field, value); } = 0.04f;

    /// <summary>A copy, for a scene of its own.</summary>
    public Bloom Clone() => new() { Threshold = Threshold, Intensity = Intensity, Radius = Radius };
}
