namespace Tarn;

/// <summary>
/// The way the phone is held sets the view, from the accelerometer: its reading gives a target the scrolling vector is
/// pulled towards (y from 0.25 with the phone upright to 0.75 lying flat). One of the scrolling modes.
/// </summary>
public class Accelerometer : CameraControllerBehaviourBase
{
    /// <summary>Target position.</summary>
    protected internal Vec3 desiredScrolling = new(0.5f, 0.5f, 0.5f);

    /// <summary>How fast the view is pulled towards the target, per second.</summary>
    [SceneParameter] protected internal float scrollingLerp = 5f;

    /// <summary>Whether the tilt sets x.</summary>
    [SceneParameter] protected internal bool scrollX = true;

    /// <summary>Whether the tilt sets y.</summary>
    [SceneParameter] protected internal bool scrollY = true;

    /// <summary>Switches the motion sensors on; the update interval is left as it is.</summary>
    public override void OnRegister()
    {
        var gyro = Engine.Input.Gyroscope;
        if (!gyro.Enabled) gyro.Enabled = true;
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        var engine = Engine;
        Vec3 a = Maths.Normalise(engine.Input.Acceleration);
        if (scrollX) desiredScrolling.X = a.X * 0.5f + 0.5f;
        // 0.25 with the device upright, 0.75 lying flat, capped at 1 from a.y = 0.5 upwards.
        if (scrollY) desiredScrolling.Y = MathF.Min((a.Y + 0.5f) * 0.5f + 0.5f, 1f);
        CameraController.Scrolling = Maths.Lerp(CameraController.Scrolling, desiredScrolling, scrollingLerp * engine.Time.DeltaTime);
    }
}
