namespace Tarn;

/// <summary>
/// Sets the scale factor of a random-scale configurator from a 0..<see cref="NormalizedFloatSettingController.MaxValue"/>
/// setting; objects spawned from then on take it, those already spawned keep their size.
/// </summary>
public class SpawnerScaleSetting : NormalizedFloatSettingController
{
    /// <summary>The configurator whose scale factor is set.</summary>
    public SpawnerRandomScale? Scale;

    public override void OnSettingChange(string key, float value) =>
        (Scale ?? throw new InvalidOperationException($"SpawnerScaleSetting on '{Name}' has no Scale; point it at a SpawnerRandomScale in the scene.")).ScaleFactor = value;
}
