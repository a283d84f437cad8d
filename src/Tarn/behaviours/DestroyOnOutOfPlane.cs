using System.Runtime.CompilerServices;

namespace Tarn;

/// <summary>
/// Removes the object once it passes a plane across one world axis, as a leaf that falls below the ground; on the plane
/// counts as not past it.
/// </summary>
public class DestroyOnOutOfPlane : SceneComponent
{
    /// <summary>The world axis the plane is across.</summary>
    public EPlane Plane = EPlane.Y;

    /// <summary>Which side of the plane removes the object.</summary>
    public EWorkType WorkType = EWorkType.LESS;

    /// <summary>Where the plane lies on its axis, in world units.</summary>
    public float Value = -10f;

    // The test chosen at start, as a number: a scene of 10,000 copies would otherwise carry 10,000 bound callbacks.
    private const byte NoTest = 0, MoreX = 1, LessX = 2, MoreY = 3, LessY = 4, MoreZ = 5, LessZ = 6, OwnTest = 7;

    // The callback form of a test, made when first read, or a test a subclass put in its place. Hardly any component
    // ever has one, so they are kept out of line rather than costing every copy a field.
    private static readonly ConditionalWeakTable<DestroyOnOutOfPlane, CheckCondition> callbacks = new();

    private byte chosen;
    private bool warned;

    /// <summary>The test chosen at start, bound to this component; a subclass may put a test of its own here.</summary>
    protected CheckCondition? condition
    {
        get
        {
            if (chosen == NoTest) return null;
            if (chosen == OwnTest) return callbacks.TryGetValue(this, out var own) ? own : null;
            return callbacks.GetValue(this, static c => c.Bind(c.chosen));
        }
        set
        {
            if (value is null) callbacks.Remove(this);
            else callbacks.AddOrUpdate(this, value);
            chosen = value is null ? NoTest : OwnTest;
        }
    }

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
        // Before its start only a subclass's own test can be in the table.
        if (chosen == OwnTest) callbacks.Remove(this);
        chosen = (Plane, WorkType) switch
        {
            (EPlane.X, EWorkType.MORE) => MoreX,
            (EPlane.X, EWorkType.LESS) => LessX,
            (EPlane.Y, EWorkType.MORE) => MoreY,
            (EPlane.Y, EWorkType.LESS) => LessY,
            (EPlane.Z, EWorkType.MORE) => MoreZ,
            (EPlane.Z, EWorkType.LESS) => LessZ,
            _ => NoTest,
        };
    }

    protected internal override void OnFrame()
    {
        bool outside;
        switch (chosen)
        {
            case MoreX: outside = moreX(); break;
            case LessX: outside = lessX(); break;
            case MoreY: outside = moreY(); break;
            case LessY: outside = lessY(); break;
            case MoreZ: outside = moreZ(); break;
            case LessZ: outside = lessZ(); break;
            case OwnTest: outside = condition!(); break;
            default:
                if (!warned)
                {
                    warned = true;
                    Engine.Log.Warning("DestroyOnOutOfPlane {" + Name + "}: no test for Plane " + Plane + " and WorkType " + WorkType + "; the object is never removed.", this);
                }
                return;
        }
        if (outside) Engine.Destroy(SceneObject);
    }

    private CheckCondition Bind(byte test) => test switch
    {
        MoreX => moreX,
        LessX => lessX,
        MoreY => moreY,
        LessY => lessY,
        MoreZ => moreZ,
        _ => lessZ,
    };

    private bool moreX() => Transform.Position.X > Value;
    private bool lessX() => Transform.Position.X < Value;
    private bool moreY() => Transform.Position.Y > Value;
    private bool lessY() => Transform.Position.Y < Value;
    private bool moreZ() => Transform.Position.Z > Value;
    private bool lessZ() => Transform.Position.Z < Value;
}
