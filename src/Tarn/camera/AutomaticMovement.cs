namespace Tarn;

/// <summary>
/// Drifts the view at a constant speed scaled by the user's speed ratio; with <see cref="ChangeDirection"/>
/// it bounces at the edges of 0..1 by reversing its own speed.
/// </summary>
public class AutomaticMovement : CameraControllerBehaviourBase
{
    /// <summary>Drift speed in scroll units per second, before the user's ratio; bouncing flips its signs.</summary>
    [SceneParameter] protected internal Vec2 speed;

    /// <summary>Bounce at the edges.</summary>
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
