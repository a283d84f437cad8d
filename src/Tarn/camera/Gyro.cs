namespace Tarn;

/// <summary>
/// The way the phone is held sets the view: the gyroscope's gravity, through a softening curve, gives a target the
/// scrolling vector is pulled towards. On a phone without a gyroscope it hands over to the scene's `Accelerometer`. One
/// of the scrolling modes.
/// </summary>
public class Gyro : CameraControllerBehaviourBase
{
    /// <summary>Target position.</summary>
    protected internal Vec3 desiredScrolling = new(0.5f, 0.5f, 0.5f);

    /// <summary>How fast the view is pulled towards the target, per second.</summary>
    [SceneParameter] protected internal float scrollingLerp = 10f;

    /// <summary>Whether the tilt sets x.</summary>
    [SceneParameter] protected internal bool scrollX = true;

    /// <summary>Whether the tilt sets y.</summary>
    [SceneParameter] protected internal bool scrollY = true;

    /// <summary>Switches the gyroscope on; without one, leaves the registry to the scene's accelerometer behaviour.</summary>
    public override void OnRegister()
    {
        var input = Engine.Input;
        if (!input.Gyroscope.Enabled)
        {
            input.Gyroscope.Enabled = true;
            input.Gyroscope.UpdateInterval = 0.033f;
        }
        if (!input.SupportsGyroscope)
        {
            CameraController.UnregisterBehaviour(this);
            CameraController.RegisterBehaviour(Engine.FindFirst<Accelerometer>());
        }
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        var engine = Engine;
        Vec3 g = Maths.Normalise(engine.Input.Gyroscope.Gravity);
        // The exponent 0.6 makes small tilts near the level position move the target more than a linear map.
        if (scrollX) desiredScrolling.X = Maths.Sign(g.X) * MathF.Pow(MathF.Abs(g.X), 0.6f) * 0.5f + 0.5f;
        if (scrollY) desiredScrolling.Y = Maths.Sign(g.Y) * MathF.Pow(MathF.Abs(g.Y), 0.6f) * 0.5f + 0.5f;
        CameraController.Scrolling = Maths.Lerp(CameraController.Scrolling, desiredScrolling, scrollingLerp * engine.Time.DeltaTime);
    }
}
