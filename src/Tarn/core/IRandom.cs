namespace Tarn;

/// <summary>The shared random generator of the whole runtime.</summary>
public interface IRandom
{
    /// <summary>A uniform float r with 0 ≤ r ≤ 1.</summary>
    float Value { get; }

    /// <summary>A uniform integer in [a, b); a when a = b.</summary>
    int Range(int a, int b);

    /// <summary>A uniform float in [a, b].</summary>
    float Range(float a, float b);

    /// <summary>A uniform direction on the unit sphere.</summary>
    Vec3 OnUnitSphere { get; }

    /// <summary>Reseeds the generator; the same seed gives the same draws.</summary>
    void InitState(int seed);
}
