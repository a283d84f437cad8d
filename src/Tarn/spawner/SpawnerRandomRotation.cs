namespace Tarn;

/// <summary>
/// Turns each spawned object by its own random angle from 0 to 360 degrees about each chosen axis of its own; the other
/// axes keep the prototype's turn.
/// </summary>
public class SpawnerRandomRotation : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>Whether objects are turned about their x axis.</summary>
    public bool RotateX;

    /// <summary>Whether objects are turned about their y axis.</summary>
    public bool RotateY;

    /// <summary>Whether objects are turned about their z axis.</summary>
    public bool RotateZ;

    /// <summary>Stores a random rotation even with no axis enabled, so it still replaces an earlier one.</summary>
    public void Configure(SpawnParameters parameters)
    {
        var upper = new Vec3(RotateX ? 360f : 0f, RotateY ? 360f : 0f, RotateZ ? 360f : 0f);
        parameters.Rotation = new SpawnParameters.RandomRotation(Vec3.Zero, upper);
    }
}
