namespace Tarn;

/// <summary>
/// Moves the camera on a sphere around a centre object by whole turns (one full turn across the scrolling
/// range on each axis), facing a second object.
/// </summary>
public class TurnAroundPoint3DScroller : ScrollerBase
{
    /// <summary>The object that the camera faces.</summary>
    [SceneParameter] protected internal SceneObject? lookAt;

    /// <summary>Centre of the sphere on which the camera moves.</summary>
    [SceneParameter] protected internal SceneObject? turnAround;

    /// <summary>Carried with the scene description; no step reads it.</summary>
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
