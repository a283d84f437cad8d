namespace Tarn;

/// <summary>
/// The shared random generator: xorshift128, seeded from the clock at start. The sequence a seed gives is
/// fixed, so a test that reseeds can check exact draws.
/// </summary>
public sealed class SharedRandom
{
    private uint x, y, z, w;

    /// <summary>A generator seeded with the given seed.</summary>
    public SharedRandom(int seed) => InitState(seed);

    /// <summary>Reseeds the generator; the same seed gives the same draws.</summary>
    public void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential step does, so that
        // nearby seeds give unrelated sequences.
        x = (uint)seed;
        y = x * 1812433253u + 1u;
        z = y * 1812433253u + 1u;
        w = z * 1812433253u + 1u;
        if ((x | y | z | w) == 0) w = 1;
    }

    private uint Next()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        return w = w ^ (w >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>A uniform float r with 0 ≤ r ≤ 1 (both ends can occur).</summary>
    public float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A uniform integer in [a, b); a when a = b.</summary>
    public int Range(int a, int b)
    {
        if (a == b) return a;
        if (a > b) (a, b) = (b + 1, a + 1);
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(Next() % span));
    }

    /// <summary>A uniform float in [a, b].</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>A uniform direction on the unit sphere.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            // Uniform height and azimuth give a uniform point on the sphere (Archimedes).
            float zc = 2f * Value - 1f;
            float phi = 2f * MathF.PI * Value;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - zc * zc));
            return new Vec3(r * MathF.Cos(phi), r * MathF.Sin(phi), zc);
        }
    }
}
