namespace Tarn;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public record struct Bounds(Vec3 center, Vec3 size)
{
    /// <summary>The minimum corner, centre − size / 2.</summary>
    public readonly Vec3 min => center - size * 0.5f;

    /// <summary>The maximum corner, centre + size / 2.</summary>
    public readonly Vec3 max => center + size * 0.5f;

    /// <summary>Whether the point is inside; points on the faces count as inside.</summary>
    public readonly bool Contains(Vec3 p)
    {
        Vec3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>The point of the box nearest to p: each coordinate clamped into the box's range.</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Clamp(p, min, max);
}
