namespace Tarn;

/// <summary>Removes the object once it leaves a box of the world; on a face counts as inside.</summary>
public class DestroyOnOutOfBox : SceneComponent
{
    /// <summary>The box's lowest corner (least x, y and z).</summary>
    public Vec3 PointFrom;

    /// <summary>The box's highest corner (greatest x, y and z).</summary>
    public Vec3 PointTo;

    /// <summary>An object whose place at start is taken for `PointFrom` instead.</summary>
    [SceneParameter] protected SceneObject? TransformFrom;

    /// <summary>An object whose place at start is taken for `PointTo` instead.</summary>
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
