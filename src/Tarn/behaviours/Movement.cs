namespace Tarn;

/// <summary>Moves the object in a straight line at a steady speed.</summary>
public class Movement : SceneComponent
{
    /// <summary>World units a second along the world's x, y and z.</summary>
    public Vec3 Speed;

    protected internal override void OnFrame()
    {
        var step = Speed * Engine.Time.DeltaTime;
        // No move, no change: a child's position would otherwise drift through its parent's inverse matrix.
        if (step == Vec3.Zero) return;
        var transform = Transform;
        transform.Position += step;
    }
}
