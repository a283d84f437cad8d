namespace Tarn;

/// <summary>
/// Gives each spawned object a random scale between `ScaleFrom` and `ScaleTo`, each axis drawn on its own (equal ends
/// give every object the same scale), sized by `ScaleFactor`.
/// </summary>
public class SpawnerRandomScale : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>The smallest scale at the middle `ScaleFactor`.</summary>
    public Vec3 ScaleFrom = Vec3.One;

    /// <summary>The largest scale at the middle `ScaleFactor`.</summary>
    public Vec3 ScaleTo = Vec3.One;

    /// <summary>
    /// A size knob from 0 to 1: 0.5 keeps the range, 0 shrinks it to nothing, 1 makes it four times as large; the
    /// spawner scale setting sets it.
    /// </summary>
    [SceneRange(0, 1, Refused = false)]
    public float ScaleFactor = 0.5f;

    public void Configure(SpawnParameters parameters)
    {
        float k = NormilizedIntensityUtils.Get(ScaleFactor);
        parameters.Scale = new SpawnParameters.RandomScale(ScaleFrom * k, ScaleTo * k);
    }
}
