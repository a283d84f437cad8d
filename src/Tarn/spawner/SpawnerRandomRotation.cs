namespace Tarn;

/// <summary>
/// Turns spawned objects by a uniform random angle of 0 to 360 degrees about each enabled own axis; a
/// disabled axis is not turned.
/// </summary>
public class SpawnerRandomRotation : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>Turn by a random angle about x.</summary>
    public bool RotateX;

    /// <summary>Turn by a random angle about y.</summary>
    public bool RotateY;

    /// <summary>Turn by a random angle about z.</summary>
    public bool RotateZ;

    /// <summary>Stores a random rotation even with no axis enabled, so it still replaces an earlier one.</summary>
    public void Configure(SpawnParameters parameters)
    {
        var upper = new Vec3(RotateX ? 360f : 0f, RotateY ? 360f : 0f, RotateZ ? 360f : 0f);
        parameters.Rotation = new SpawnParameters.RandomRotation(Vec3.Zero, upper);
    }
}
