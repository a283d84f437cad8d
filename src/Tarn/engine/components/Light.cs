namespace Tarn;

/// <summary>
/// The base of the light components the renderer gathers from the active objects of the loaded scenes: a colour
/// and an intensity that multiplies it. Meshes are lit per pixel; sprites, particles and text are not.
/// </summary>
public abstract class Light : SceneComponent
{
    /// <summary>The light's colour.</summary>
    [SceneParameter]
    public Color Color { get; set => SetShown(ref field, value); } = Color.white;

    /// <summary>How strongly the colour lights a surface (1 is the colour itself, 0 is off).</summary>
    [SceneParameter]
    public float Intensity { get; set => SetShown(ref field, value); } = 1f;
}
