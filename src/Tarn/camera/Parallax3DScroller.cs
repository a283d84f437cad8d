namespace Tarn;

/// <summary>
/// Swings the camera on a sphere around a target object between two angle ranges, always facing the target.
/// </summary>
public class Parallax3DScroller : ScrollerBase
{
    /// <summary>The target: centre of the sphere and the point that the camera faces.</summary>
    public SceneObject? lookAt;

    /// <summary>Carried with the scene description; the camera's up is always world up.</summary>
    [SceneParameter] protected internal Vec3 upDirection = Vec3.UnitY;

    /// <summary>Horizontal angle range in degrees: x at scrolling.x = 0, y at scrolling.x = 1.</summary>
    [SceneParameter] protected internal Vec2 rotateX;

    /// <summary>Vertical angle range in degrees: x at scrolling.y = 0, y at scrolling.y = 1.</summary>
    [SceneParameter] protected internal Vec2 rotateY;

    /// <summary>Radius of the sphere, taken at start from the camera start position.</summary>
    protected internal float R;

    /// <summary>Takes the radius: the distance from the target to the camera start position.</summary>
    protected internal override void OnStart()
    {
        if (lookAt.IsLive()) R = Vec3.Distance(lookAt!.Transform.Position, CameraController.CameraStartPosition);
    }

    /// <inheritdoc />
    public override void Scroll(Vec3 scrolling)
    {
        if (!lookAt.IsLive() || CameraController.MainCameraOrWarn() is not { } cam) return;
        float a = rotateX.X + scrolling.X * (rotateX.Y - rotateX.X);
        float b = rotateY.X + scrolling.Y * (rotateY.Y - rotateY.X);
        float theta = -(a * CameraSphere.DEG_TO_RAD);
        float phi = b * CameraSphere.DEG_TO_RAD - CameraSphere.HALF_PI;
        Vec3 target = lookAt!.Transform.Position;
        cam.Transform.Position = target + CameraSphere.Offset(R, theta, phi);
        cam.Transform.LookAt(target);
    }

    /// <inheritdoc />
    public override bool IsOrthographic() => false;
}
