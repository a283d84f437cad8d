namespace Tarn;

/// <summary>
/// Gives spawned objects a random scale per axis in a range that the <see cref="ScaleFactor"/> knob sizes
/// through the normalised intensity curve (0.5 keeps the range, 0 shrinks it to nothing, 1 makes it four times
/// as large).
/// </summary>
public class SpawnerRandomScale : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>Lower end of the scale range at neutral ScaleFactor.</summary>
    public Vec3 ScaleFrom = Vec3.One;

    /// <summary>Upper end of the scale range at neutral ScaleFactor.</summary>
    public Vec3 ScaleTo = Vec3.One;

    /// <summary>The size knob, 0..1; read on every spawn call.</summary>
    public float ScaleFactor = 0.5f;

    public void Configure(SpawnParameters parameters)
    {
        float k = NormilizedIntensityUtils.Get(ScaleFactor);
        parameters.Scale = new SpawnParameters.RandomScale(ScaleFrom * k, ScaleTo * k);
    }
}
