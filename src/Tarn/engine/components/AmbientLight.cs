namespace Tarn;

/// <summary>
/// Light from all around: <see cref="Light.Color"/> from above (the sky) and <see cref="GroundColor"/> from below,
/// blended by which way a surface faces; give both the same colour for an even ambient light. Several add up.
/// </summary>
/// <remarks>A scene without any light component is lit by a soft light from above and an even ambient light.</remarks>
public sealed class AmbientLight : Light
{
    /// <summary>The light that reaches surfaces facing down.</summary>
    [SceneParameter]
    public Color GroundColor { get; set => SetShown(ref field, value); } = Color.white;

    /// <summary>An ambient light at half strength.</summary>
    public AmbientLight() => Intensity = 0.5f;
}
