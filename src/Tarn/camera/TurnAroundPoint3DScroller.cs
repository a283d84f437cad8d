namespace Tarn;

/// <summary>
/// Moves a perspective camera round a centre object by whole turns, one full turn across the scroll on each axis,
/// always facing a second object. The camera's distance is the one it starts at. The scroller setting's value
/// "3D.RotateAroundPoint" chooses it.
/// </summary>
public class TurnAroundPoint3DScroller : ScrollerBase
{
    /// <summary>The object the camera faces.</summary>
    [SceneParameter] protected internal SceneObject? lookAt;

    /// <summary>The object the camera goes round.</summary>
    [SceneParameter] protected internal SceneObject? turnAround;

    /// <summary>Kept for older scenes; the value changes nothing.</summary>
    [SceneParameter] protected internal Vec3 axis = Vec3.UnitY;

    /// <summary>Radius of the sphere, taken at start from the camera start position.</summary>
    protected internal float R;

    /// <summary>Takes the radius: the distance from the centre to the camera start position.</summary>
    protected internal override void OnStart()
    {
        if (turnAround.IsLive()) R = Vec3.Distance(turnAround!.Transform.Position, CameraController.CameraStartPosition);
    }

    /// <summary>x across 0..1 is once round the vertical axis; y across 0..1 once round a vertical circle.</summary>
    public override void Scroll(Vec3 scrolling)
    {
        if (!turnAround.IsLive() || !lookAt.IsLive() || CameraController.MainCameraOrWarn() is not { } cam) return;
        float theta = scrolling.X * CameraSphere.TWO_PI;
        float phi = scrolling.Y * CameraSphere.TWO_PI - CameraSphere.HALF_PI;
        cam.Transform.Position = turnAround!.Transform.Position + CameraSphere.Offset(R, theta, phi);
        cam.Transform.LookAt(lookAt!.Transform.Position);
    }

    /// <inheritdoc />
    public override bool IsOrthographic() => false;
}
