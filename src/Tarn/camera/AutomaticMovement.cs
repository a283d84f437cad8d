namespace Tarn;

/// <summary>
/// Drifts the view by itself at a steady speed, times the user's drift speed ratio; with `changeDirection` it bounces
/// back at the ends, else it stops there (or goes on for ever with a `Loop`).
/// </summary>
public class AutomaticMovement : CameraControllerBehaviourBase
{
    /// <summary>
    /// How fast the view drifts on x and y, in scroll lengths per second (0.1 crosses the whole scroll in ten seconds).
    /// </summary>
    [SceneParameter] protected internal Vec2 speed;

    /// <summary>Whether the drift bounces back at the ends.</summary>
    [SceneParameter] protected internal bool changeDirection;

    /// <summary>Whether the drift bounces at the edges.</summary>
    public bool ChangeDirection
    {
        get => changeDirection;
        set => changeDirection = value;
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        Vec3 s = CameraController.Scrolling;
        var v = new Vec2(s.X, s.Y);
        v += speed * Engine.Time.DeltaTime * CameraController.AutomaticMovementSpeedRatio;
        if (changeDirection)
        {
            Bounce(ref v.X, ref speed.X);
            Bounce(ref v.Y, ref speed.Y);
        }
        // The drift writes z as 0.
        CameraController.Scrolling = new Vec3(v.X, v.Y, 0f);
    }

    // At or past an edge: stop on the edge and turn the speed itself round, so a later speed keeps its own sign.
    private static void Bounce(ref float value, ref float axisSpeed)
    {
        if (value >= 1f)
        {
            axisSpeed = -axisSpeed;
            value = 1f;
        }
        else if (value <= 0f)
        {
            axisSpeed = -axisSpeed;
            value = 0f;
        }
    }
}
