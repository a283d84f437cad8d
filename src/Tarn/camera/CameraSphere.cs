namespace Tarn;

/// <summary>Placement on a sphere shared by the orbiting 3D scrollers.</summary>
internal static class CameraSphere
{
    internal const float DEG_TO_RAD = MathF.PI / 180f;
    internal const float HALF_PI = MathF.PI / 2f;
    internal const float TWO_PI = MathF.PI * 2f;

    /// <summary>
    /// The offset from the sphere's centre for radius r, horizontal angle theta and vertical angle phi
    /// (radians). theta = 0, phi = −π/2 gives (0, 0, −r): the negative z side of the centre.
    /// </summary>
    internal static Vec3 Offset(float r, float theta, float phi)
    {
        float sinPhi = MathF.Sin(phi);
        return new Vec3(-(r * sinPhi * MathF.Sin(theta)), -(r * MathF.Cos(phi)), r * sinPhi * MathF.Cos(theta));
    }
}
