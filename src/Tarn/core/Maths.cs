namespace Tarn;

/// <summary>The small math helpers every subsystem shares.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Per-component <see cref="Lerp(float,float,float)"/>.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Per-component <see cref="Lerp(float,float,float)"/>.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>lo when v &lt; lo, else hi when v &gt; hi, else v.</summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>lo when v &lt; lo, else hi when v &gt; hi, else v.</summary>
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Clamp(v, 0, 1).</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>−1 when a &lt; 0, else +1 (+1 for 0).</summary>
    public static float Sign(float a) => a < 0f ? -1f : 1f;

    /// <summary>v divided by its length when the length exceeds 0.00001, else zero.</summary>
    public static Vec3 Normalise(Vec3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vec3.Zero;
    }

    /// <summary>v divided by its length when the length exceeds 0.00001, else zero.</summary>
    public static Vec2 Normalise(Vec2 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vec2.Zero;
    }

    /// <summary>Whether two floats are equal within a small relative tolerance.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}
