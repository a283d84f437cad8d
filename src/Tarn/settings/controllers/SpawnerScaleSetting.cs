namespace Tarn;

/// <summary>
/// Sets the size of what a spawner makes from a 0 to `MaxValue` slider, through its `SpawnerRandomScale`: the middle
/// keeps the scene's sizes. Objects spawned already keep theirs.
/// </summary>
public class SpawnerScaleSetting : NormalizedFloatSettingController
{
    /// <summary>The random scale that is set.</summary>
    public SpawnerRandomScale? Scale;

    public override void OnSettingChange(string key, float value) =>
        (Scale ?? throw new InvalidOperationException($"SpawnerScaleSetting on '{Name}' has no Scale; point it at a SpawnerRandomScale in the scene.")).ScaleFactor = value;
}
