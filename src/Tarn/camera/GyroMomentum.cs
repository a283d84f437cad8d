namespace Tarn;

/// <summary>
/// Tilting nudges the view: only the change of a smoothed target that follows gravity (the gyroscope, or the
/// accelerometer without one), times `Power`, moves the scrolling vector, so other behaviours or settings decide where
/// it rests. One of the scrolling modes.
/// </summary>
public class GyroMomentum : CameraControllerBehaviourBase
{
    /// <summary>Which sensor gives gravity.</summary>
    public enum EMode
    {
        GYROSCOPE = 0,
        ACCELEROMETER = 1,
    }

    /// <summary>The smoothed target.</summary>
    protected internal Vec3 desiredScrolling = new(0.5f, 0.5f, 0.5f);

    private EMode mode = EMode.GYROSCOPE;

    /// <summary>Smoothing rate of the target, per second.</summary>
    public float ScrollingLerp = 10f;

    /// <summary>The sensor drives x.</summary>
    public bool ScrollX = true;

    /// <summary>The sensor drives y.</summary>
    public bool ScrollY = true;

    /// <summary>Share of the target's change that reaches the scrolling vector.</summary>
    public float Power = 0.1f;

    /// <summary>Vertical base point: the target's y when gravity has no y component.</summary>
    [SceneRange(0, 1, Refused = false)]
    public float YStartPoint = 0.5f;

    /// <summary>Which sensor gives gravity; decided at each registration.</summary>
    public EMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Picks the sensor: the gyroscope (switched on) when the device has one, else the accelerometer.</summary>
    public override void OnRegister()
    {
        var input = Engine.Input;
        if (input.SupportsGyroscope)
        {
            mode = EMode.GYROSCOPE;
            if (!input.Gyroscope.Enabled)
            {
                input.Gyroscope.Enabled = true;
                input.Gyroscope.UpdateInterval = 0.033f;
            }
        }
        else mode = EMode.ACCELEROMETER;
    }

    /// <summary>Gravity from the chosen sensor, normalised.</summary>
    protected internal Vec3 getNormalizedGravity()
    {
        var input = Engine.Input;
        return Maths.Normalise(mode == EMode.ACCELEROMETER ? input.Acceleration : input.Gyroscope.Gravity);
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        Vec3 g = getNormalizedGravity();
        var target = new Vec3(ScrollX ? g.X * 0.5f + 0.5f : 0f, ScrollY ? g.Y * 0.5f + YStartPoint : 0f, 0f);
        Vec3 next = Maths.Lerp(desiredScrolling, target, ScrollingLerp * Engine.Time.DeltaTime);
        CameraController.Scrolling += (next - desiredScrolling) * Power;
        desiredScrolling = next;
    }
}
