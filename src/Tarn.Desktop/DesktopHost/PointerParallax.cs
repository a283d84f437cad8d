namespace Tarn.Desktop;

/// <summary>
/// The pointer over the desktop standing in for the phone's tilt (for wallpapers that scroll with the gyroscope or
/// the accelerometer): the pointer at the monitor's centre is a phone at rest, at its right edge the phone's right edge
/// is lowered by the strength in degrees, at its top edge the phone's top is tipped away by it.
/// </summary>
public static class PointerParallax
{
    /// <summary>The default strength in degrees.</summary>
    public const float DefaultStrength = 15f;

    /// <summary>The tilt in degrees (as <see cref="DeviceTilt.Angles"/>) for a pointer on the desktop; beyond the monitor it stays at the edge's.</summary>
    public static Vec2 Tilt(Vec2 pointer, PixelRect monitor, float strength)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0 || !float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) return Vec2.Zero;
        float halfW = monitor.Width / 2f, halfH = monitor.Height / 2f;
        float x = Math.Clamp((pointer.X - (monitor.X + halfW)) / halfW, -1f, 1f);
        // Desktop y runs down; the tilt's forward angle is positive when the pointer is above the centre.
        float y = Math.Clamp((monitor.Y + halfH - pointer.Y) / halfH, -1f, 1f);
        return new Vec2(x, y) * strength;
    }
}
