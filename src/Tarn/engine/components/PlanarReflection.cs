namespace Tarn;

/// <summary>
/// Makes its object a mirror lying flat: each frame the renderer draws the scene above the horizontal plane through
/// the object's position, mirrored in it, into a picture that the object's material shader reads as its
/// <c>reflection</c> sampler (at <c>gl_FragCoord.xy / resolution</c>), as water reflects the sky and the shore.
/// The object itself is left out of its reflection; the renderer uses the first one it meets.
/// </summary>
public sealed class PlanarReflection : SceneComponent
{
    /// <summary>The reflection's size as a share of the frame's (0.5 is half as wide and half as high).</summary>
    [SceneParameter]
    public float Resolution { get; set => SetShown(ref field, value); } = 0.5f;
}
