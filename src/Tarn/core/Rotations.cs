namespace Tarn;

/// <summary>
/// Euler angles and facing in the scene's frame: left-handed, +x right, +y up, +z forward.
/// Euler angles are degrees applied z first, then x, then y (x pitch, y heading, z roll).
/// </summary>
public static class Rotations
{
    /// <summary>The rotation of Euler angles e (degrees): roll about z, then pitch about x, then heading about y.</summary>
    public static Quat Euler(Vec3 e) =>
        Quat.CreateFromYawPitchRoll(e.Y * Maths.Deg2Rad, e.X * Maths.Deg2Rad, e.Z * Maths.Deg2Rad);

    /// <summary>The rotation of Euler angles (x, y, z) in degrees.</summary>
    public static Quat Euler(float x, float y, float z) => Euler(new Vec3(x, y, z));

    /// <summary>
    /// The Euler angles (degrees, each in 0..360) of a rotation, the inverse of <see cref="Euler(Vec3)"/>.
    /// </summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Matrix of R = Ry * Rx * Rz: its third column's y entry is −sin(pitch).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinPitch = 2f * (w * x - y * z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down: heading and roll share one axis; put it all in heading.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        return new Vec3(Wrap360(pitch * Maths.Rad2Deg), Wrap360(yaw * Maths.Rad2Deg), Wrap360(roll * Maths.Rad2Deg));
    }

    /// <summary>
    /// The rotation whose forward axis (+z) points along <paramref name="forward"/>, with
    /// <paramref name="up"/> as the up hint. A zero forward gives the identity.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = Maths.Normalise(forward);
        if (f == Vec3.Zero) return Quat.Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to the hint: any right axis perpendicular to forward will do.
            r = Vec3.Cross(MathF.Abs(f.X) < 0.9f ? Vec3.UnitX : Vec3.UnitZ, f);
            r = Vec3.Cross(f, r);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        var m = new System.Numerics.Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>An angle in degrees wrapped into 0..360.</summary>
    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // Keep tiny negative values that round to 360 at 0.
        return r >= 360f ? 0f : r;
    }
}
