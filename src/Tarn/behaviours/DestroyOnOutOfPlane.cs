namespace Tarn;

/// <summary>
/// Destroys the object once it crosses a plane perpendicular to a world axis. The axis and side are fixed at
/// start; <see cref="Value"/> is read on every test. An object exactly on the plane stays.
/// </summary>
public class DestroyOnOutOfPlane : SceneComponent
{
    /// <summary>The world axis that is tested.</summary>
    public EPlane Plane = EPlane.Y;

    /// <summary>The side of the plane on which the object is removed.</summary>
    public EWorkType WorkType = EWorkType.LESS;

    /// <summary>Position of the plane on that axis, world units.</summary>
    public float Value = -10f;

    /// <summary>The test chosen at start.</summary>
    protected CheckCondition? condition;

    private bool warned;

    /// <summary>A world axis.</summary>
    public enum EPlane
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>The side of the plane that removes the object.</summary>
    public enum EWorkType
    {
        /// <summary>Removed when the coordinate is greater than the plane's value.</summary>
        MORE = 0,

        /// <summary>Removed when the coordinate is less than the plane's value.</summary>
        LESS = 1,
    }

    /// <summary>One of the six tests, bound to this component.</summary>
    public delegate bool CheckCondition();

    protected internal override void OnStart()
    {
        condition = (Plane, WorkType) switch
        {
            (EPlane.X, EWorkType.MORE) => moreX,
            (EPlane.X, EWorkType.LESS) => lessX,
            (EPlane.Y, EWorkType.MORE) => moreY,
            (EPlane.Y, EWorkType.LESS) => lessY,
            (EPlane.Z, EWorkType.MORE) => moreZ,
            (EPlane.Z, EWorkType.LESS) => lessZ,
            _ => null,
        };
    }

    protected internal override void OnFrame()
    {
        if (condition is null)
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("DestroyOnOutOfPlane {" + Name + "}: no test for Plane " + Plane + " and WorkType " + WorkType + "; the object is never removed.", this);
            }
            return;
        }
        if (condition()) Engine.Destroy(SceneObject);
    }

    private bool moreX() => Transform.Position.X > Value;
    private bool lessX() => Transform.Position.X < Value;
    private bool moreY() => Transform.Position.Y > Value;
    private bool lessY() => Transform.Position.Y < Value;
    private bool moreZ() => Transform.Position.Z > Value;
    private bool lessZ() => Transform.Position.Z < Value;
}
