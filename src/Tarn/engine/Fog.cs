namespace Tarn;

/// <summary>
/// A scene's distance fog: surfaces are pulled toward <see cref="Color"/> the farther they are from the camera,
/// linearly from <see cref="Start"/> to <see cref="End"/>, or, with a <see cref="Density"/> above 0,
/// exponentially from <see cref="Start"/> on. Scene files give it as <c>"fog": { "color": "#8090a0", "start": 10,
/// "end": 80 }</c> or <c>{ "density": 0.03 }</c>.
/// </summary>
public sealed class Fog : SceneLook
{
    /// <summary>
    /// The fog's colour; null takes the sky's colours where they are on screen (of a gradient sky, its bottom colour at
    /// the bottom of the view and its top colour at the top), so what the fog swallows melts into the sky behind it.
    /// </summary>
    [SceneParameter]
    public Color? Color { get; set => Store(ref field, value); }

    /// <summary>The distance in world units where the fog begins.</summary>
    [SceneParameter, SceneRange(0, float.MaxValue)]
    public float Start { get; set => Store(ref field, value); }

    /// <summary>The distance where linear fog hides everything.</summary>
    [SceneParameter, SceneRange(0, float.MaxValue)]
    public float End { get; set => Store(ref field, value); } = 100f;

    /// <summary>Above 0: exponential fog, the share of light lost per world unit beyond <see cref="Start"/>.</summary>
    [SceneParameter, SceneRange(0, float.MaxValue)]
    public float Density { get; set => Store(ref field, value); }

    /// <summary>How much fog lies between the camera and a point at a distance: 0 none, 1 only fog.</summary>
    public float Amount(float distance)
    {
        float d = MathF.Max(distance - Start, 0f);
        if (Density > 0f) return 1f - MathF.Exp(-Density * d);
        float span = End - Start;
        return span > 1e-4f ? Maths.Clamp01(d / span) : (distance >= End ? 1f : 0f);
    }

    /// <summary>A copy, for a scene of its own.</summary>
    public Fog Clone() => new() { Color = Color, Start = Start, End = End, Density = Density };
}
