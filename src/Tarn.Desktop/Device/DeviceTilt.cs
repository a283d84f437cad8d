namespace Tarn.Desktop;

/// <summary>
/// How the simulated phone is tilted away from its rest attitude (upright in portrait, screen facing the user),
/// and the gravity that attitude gives in the device's axes (x right, y up, z out of the screen). The tilt is
/// held by a drag or a slider and springs back to rest when released, unless pinned.
/// </summary>
public sealed class DeviceTilt
{
    /// <summary>The steepest tilt on either axis, in degrees.</summary>
    public const float MaxDegrees = 85f;

    /// <summary>Spring stiffness of the return to rest: about half a second.</summary>
    public const float Stiffness = 12f;

    private CriticalSpring sideways;
    private CriticalSpring forwards;
    private bool heldThisFrame;

    /// <summary>Degrees of tilt per pixel of a right-button drag.</summary>
    public float DegreesPerPixel { get; set; } = 0.3f;

    /// <summary>When pinned, a released tilt stays where it is.</summary>
    public bool Pinned { get; set; }

    /// <summary>
    /// The tilt in degrees: x turns the phone sideways about the screen's normal (positive: right edge down),
    /// y turns it about its x axis (positive: top edge away from the user, the screen facing upwards).
    /// </summary>
    public Vec2 Angles => new(sideways.Value, forwards.Value);

    /// <summary>The unit gravity vector in the device's axes; (0, −1, 0) at rest.</summary>
    public Vec3 Gravity => GravityFor(Angles);

    /// <summary>Holds the tilt at the given angles (clamped) for this frame; call every frame while a slider is held.</summary>
    public void Hold(Vec2 degrees)
    {
        heldThisFrame = true;
        if (float.IsFinite(degrees.X)) sideways.Reset(Math.Clamp(degrees.X, -MaxDegrees, MaxDegrees));
        if (float.IsFinite(degrees.Y)) forwards.Reset(Math.Clamp(degrees.Y, -MaxDegrees, MaxDegrees));
    }

    /// <summary>
    /// Tilts by a mouse movement in window pixels (y down) and holds for this frame; call every frame while the
    /// right button is down, with a zero delta when the mouse stands still. Dragging right lowers the right edge,
    /// dragging up tips the top edge away.
    /// </summary>
    public void DragBy(Vec2 pixelDelta) => Hold(Angles + new Vec2(pixelDelta.X, -pixelDelta.Y) * DegreesPerPixel);

    /// <summary>Puts the tilt back to rest at once.</summary>
    public void Reset()
    {
        sideways.Reset(0f);
        forwards.Reset(0f);
    }

    /// <summary>Springs back towards rest unless held this frame or pinned; then ends this frame's hold.</summary>
    public void Update(float dt)
    {
        if (!heldThisFrame && !Pinned)
        {
            sideways.Step(0f, Stiffness, dt, 1e-3f);
            forwards.Step(0f, Stiffness, dt, 1e-3f);
        }
        heldThisFrame = false;
    }

    /// <summary>Gravity in the device's axes for a tilt in degrees (see <see cref="Angles"/>).</summary>
    public static Vec3 GravityFor(Vec2 degrees)
    {
        float s = degrees.X * (MathF.PI / 180f), f = degrees.Y * (MathF.PI / 180f);
        float cf = MathF.Cos(f);
        // Upright gravity (0, −1, 0) turned about z by the sideways angle, then about x by the forward one.
        return new Vec3(MathF.Sin(s) * cf, -MathF.Cos(s) * cf, -MathF.Sin(f));
    }
}
