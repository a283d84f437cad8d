namespace Tarn;

/// <summary>
/// Destroys the object when it leaves an axis-aligned box; an object exactly on a face stays. The corners are
/// not reordered: <see cref="PointFrom"/> holds the smaller value on every axis.
/// </summary>
public class DestroyOnOutOfBox : SceneComponent
{
    /// <summary>Minimum corner of the box, world space.</summary>
    public Vec3 PointFrom;

    /// <summary>Maximum corner of the box, world space.</summary>
    public Vec3 PointTo;

    /// <summary>When given, its world position at start replaces <see cref="PointFrom"/>.</summary>
    [SceneParameter] protected SceneObject? TransformFrom;

    /// <summary>When given, its world position at start replaces <see cref="PointTo"/>.</summary>
    [SceneParameter] protected SceneObject? TransformTo;

    protected internal override void OnStart()
    {
        // Captured once: later moves of the markers do not change the box.
        if (TransformFrom.IsLive()) PointFrom = TransformFrom!.Transform.Position;
        if (TransformTo.IsLive()) PointTo = TransformTo!.Transform.Position;
    }

    protected internal override void OnFrame()
    {
        Vec3 p = Transform.Position;
        if (p.Y < PointFrom.Y || p.Y > PointTo.Y || p.X < PointFrom.X || p.X > PointTo.X || p.Z < PointFrom.Z || p.Z > PointTo.Z)
            Engine.Destroy(SceneObject);
    }
}
