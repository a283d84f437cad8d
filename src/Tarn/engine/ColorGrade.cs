namespace Tarn;

/// <summary>
/// A scene's final grade, applied to the whole picture after everything is drawn (and after the bloom): exposure,
/// contrast, saturation, a tint and a vignette. Scene files give it as <c>"grade": { "exposure": 0.2, "contrast": 1.1,
/// "saturation": 0.9, "tint": "#fff4e8", "vignette": 0.3 }</c>; what the entry leaves out changes nothing, and a
/// scene without the entry is drawn as it is.
/// </summary>
public sealed class ColorGrade : SceneLook
{
    /// <summary>Brightens (above 0) or darkens the picture, in stops: each is twice or half the light, −5 to 5.</summary>
    [SceneParameter, SceneRange(-5, 5)]
    public float Exposure { get; set => Store(ref field, value); }

    /// <summary>Spreads the tones away from mid grey (above 1) or toward it, 0 (flat grey) to 3.</summary>
    [SceneParameter, SceneRange(0, 3)]
    public float Contrast { get; set => Store(ref field, value); } = 1f;

    /// <summary>Strengthens the colours (above 1) or takes them away, 0 (grey) to 3.</summary>
    [SceneParameter, SceneRange(0, 3)]
    public float Saturation { get; set => Store(ref field, value); } = 1f;

    /// <summary>Multiplies the picture's colours: white changes nothing, a warm white warms it.</summary>
    [SceneParameter]
    public Color Tint { get; set => Store(ref field, value); } = Color.white;

    /// <summary>Darkens the picture toward its corners, 0 (none) to 1 (black corners).</summary>
    [SceneParameter, SceneRange(0, 1)]
    public float Vignette { get; set => Store(ref field, value); }

    /// <summary>A copy, for a scene of its own.</summary>
    public ColorGrade Clone() => new() { Exposure = Exposure, Contrast = Contrast, Saturation = Saturation, Tint = Tint, Vignette = Vignette };
}
