namespace Tarn;

/// <summary>
/// Swings a perspective camera round a target object on a sphere, between two angle ranges, always facing the target.
/// The camera's distance is the one it starts at. It runs as the camera controller's default scroller.
/// </summary>
public class Parallax3DScroller : ScrollerBase
{
    /// <summary>The object the camera swings round and faces.</summary>
    public SceneObject? lookAt;

    /// <summary>
    /// Kept for older scenes; the camera's up is always the world's up, so the value changes nothing.
    /// </summary>
    [SceneParameter] protected internal Vec3 upDirection = Vec3.UnitY;

    /// <summary>
    /// The horizontal swing in degrees: the first number at the leftmost scroll, the second at the rightmost.
    /// </summary>
    [SceneParameter] protected internal Vec2 rotateX;

    /// <summary>
    /// The vertical swing in degrees: the first number at the bottom of the scroll, the second at the top.
    /// </summary>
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
