namespace Tarn;

/// <summary>
/// Swings the object back and forth between two turns, relative to how it was turned at start: a lantern on its hook, a
/// branch in the wind.
/// </summary>
public class PendulumRotation : SceneComponent
{
    private const float TWO_PI = 2f * MathF.PI;

    /// <summary>The object's world rotation captured at start.</summary>
    protected Quat baseRotation = new(0f, 0f, 0f, 0f);

    /// <summary>Copy of <see cref="rotationFrom"/>, kept by the property setters and at start.</summary>
    protected Vec3 rotationStart;

    /// <summary><see cref="rotationTo"/> − <see cref="rotationFrom"/>, kept the same way.</summary>
    protected Vec3 rotationLength;

    /// <summary>Seconds of frame time since the first frame; never reset.</summary>
    protected float lifeTime;

    /// <summary>Seconds for one whole swing, there and back.</summary>
    [SceneParameter] protected float period = 1f;

    /// <summary>One end of the swing, in degrees about the object's own axes.</summary>
    [SceneParameter] protected Vec3 rotationFrom;

    /// <summary>The other end of the swing.</summary>
    [SceneParameter] protected Vec3 rotationTo;

    /// <summary>The swing's shape over one whole swing.</summary>
    [SceneParameter] protected EWorkType workType = EWorkType.SIN;

    /// <summary>The shape of the swing over one cycle.</summary>
    public enum EWorkType
    {
        /// <summary>A triangle wave: from one end to the other and back at a steady pace.</summary>
        LINEAR = 0,

        /// <summary>A sine wave around the middle of the swing.</summary>
        SIN = 1,
    }

    /// <summary>Length of one cycle in seconds; a change keeps the elapsed time.</summary>
    public float Period
    {
        get => period;
        set
        {
            period = value;
            onRotationValuesUpdate();
        }
    }

    /// <summary>One end of the swing.</summary>
    public Vec3 RotationFrom
    {
        get => rotationFrom;
        set
        {
            rotationFrom = value;
            onRotationValuesUpdate();
        }
    }

    /// <summary>The other end of the swing.</summary>
    public Vec3 RotationTo
    {
        get => rotationTo;
        set
        {
            rotationTo = value;
            onRotationValuesUpdate();
        }
    }

    /// <summary>The shape of the swing.</summary>
    public EWorkType WorkType
    {
        get => workType;
        set
        {
            workType = value;
            onRotationValuesUpdate();
        }
    }

    protected void onRotationValuesUpdate()
    {
        rotationStart = rotationFrom;
        rotationLength = rotationTo - rotationFrom;
    }

    protected internal override void OnStart()
    {
        baseRotation = Transform.Rotation;
        onRotationValuesUpdate();
    }

    protected internal override void OnFrame()
    {
        lifeTime += Engine.Time.DeltaTime;
        // A period that is not positive has no cycle: hold the swing at its starting phase.
        float t = period > 0f ? lifeTime % period / period : 0f;
        float a = getNormalizedRotation(t);
        // The base rotation turned about its own axes by the current angles.
        Transform.Rotation = baseRotation * Rotations.Euler(rotationStart + rotationLength * a);
    }

    /// <summary>How far along the swing (0 at RotationFrom, 1 at RotationTo) the object is at a point of its cycle (0..1).</summary>
    protected virtual float getNormalizedRotation(float normilizedTime)
    {
        if (workType == EWorkType.LINEAR)
            return normilizedTime < 0.5f ? normilizedTime + normilizedTime : (normilizedTime - 0.5f) * -2f + 1f;
        return MathF.Sin(normilizedTime * TWO_PI) * 0.5f + 0.5f;
    }
}
