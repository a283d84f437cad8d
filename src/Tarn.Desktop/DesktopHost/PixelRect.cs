namespace Tarn.Desktop;

/// <summary>A rectangle of the desktop in whole pixels, origin at the top left of the whole desktop, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>Whether the other rectangle lies wholly inside this one (edges may touch).</summary>
    public bool Contains(PixelRect other) =>
        other.X >= X && other.Y >= Y && (long)other.X + other.Width <= (long)X + Width && (long)other.Y + other.Height <= (long)Y + Height;

    /// <summary>The area this rectangle shares with the other, in square pixels (0 when they do not overlap).</summary>
    public long OverlapArea(PixelRect other)
    {
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The part this rectangle shares with the other; empty (no width or height) when they do not overlap.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        long right = Math.Min((long)X + Width, (long)other.X + other.Width), bottom = Math.Min((long)Y + Height, (long)other.Y + other.Height);
        return right > x && bottom > y ? new PixelRect(x, y, (int)(right - x), (int)(bottom - y)) : new PixelRect(x, y, 0, 0);
    }

    /// <summary>The area in square pixels.</summary>
    public long Area => Width > 0 && Height > 0 ? (long)Width * Height : 0;
}
