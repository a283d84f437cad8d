namespace Tarn;

/// <summary>
/// Shifts a perspective camera from its start position and turns it from its start rotation as the scrolling vector
/// moves, each across a range. The scroller setting's value "3D.Simple" chooses it.
/// </summary>
public class Simple3DScroller : ScrollerBase
{
    /// <summary>Whether the camera is shifted.</summary>
    [SceneParameter] protected internal bool move = true;

    /// <summary>The shift in world units on x and y at the start of the scroll (0).</summary>
    [SceneParameter] protected internal Vec2 minPosition;

    /// <summary>The shift in world units on x and y at the end of the scroll (1).</summary>
    [SceneParameter] protected internal Vec2 maxPosition;

    /// <summary>Whether the camera is turned.</summary>
    [SceneParameter] protected internal bool rotate = true;

    /// <summary>
    /// The turn in degrees at the start of the scroll: x turns about the vertical axis (heading), y tilts (subtracted
    /// from the start pitch).
    /// </summary>
    [SceneParameter] protected internal Vec2 minRotation;

    /// <summary>The turn in degrees at the end of the scroll, as `minRotation`.</summary>
    [SceneParameter] protected internal Vec2 maxRotation;

    /// <summary>Rotation first, then position.</summary>
    public override void Scroll(Vec3 scrolling)
    {
        if (CameraController.MainCameraOrWarn() is not { } cam) return;
        if (rotate)
        {
            // A start rotation of all zeros was never taken (no main camera at the controller's creation):
            // it is no rotation at all, not the NaN its Euler angles would be.
            Quat start = CameraController.CameraStartRotation;
            Vec3 e = start.LengthSquared() > 0f ? Rotations.ToEuler(start) : Vec3.Zero;
            float rx = Maths.Lerp(minRotation.X, maxRotation.X, scrolling.X);
            float ry = Maths.Lerp(minRotation.Y, maxRotation.Y, scrolling.Y);
            // The tilt range is taken from the start pitch, the turn range added to the start heading.
            cam.Transform.EulerAngles = new Vec3(e.X - ry, e.Y + rx, e.Z);
        }
        if (move)
        {
            Vec3 p = CameraController.CameraStartPosition;
            cam.Transform.Position = new Vec3(
                p.X + Maths.Lerp(minPosition.X, maxPosition.X, scrolling.X),
                p.Y + Maths.Lerp(minPosition.Y, maxPosition.Y, scrolling.Y),
                p.Z);
        }
    }

    /// <inheritdoc />
    public override bool IsOrthographic() => false;
}
