namespace Tarn;

/// <summary>Spins the object about its own axes at a constant speed.</summary>
public class Rotation : SceneComponent
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vec3 RotationSpeed;

    protected internal override void OnFrame() => Transform.Rotate(RotationSpeed * Engine.Time.DeltaTime);
}
