namespace Tarn;

/// <summary>Moves the object in a straight line at a constant world velocity.</summary>
public class Movement : SceneComponent
{
    /// <summary>World units per second along the world axes.</summary>
    public Vec3 Speed;

    protected internal override void OnFrame()
    {
        var transform = Transform;
        transform.Position += Speed * Engine.Time.DeltaTime;
    }
}
