namespace Tarn;

/// <summary>
/// Sets an emitter's `intensity` from a 0 to `MaxValue` slider, exactly as `SpawnerEmitterIntensitySetting` does:
/// despite its name it does not set the emitter's count, which keeps the scene's value.
/// </summary>
public class SpawnerEmitterCountSetting : NormalizedFloatSettingController
{
    /// <summary>The emitter that is set.</summary>
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new InvalidOperationException($"SpawnerEmitterCountSetting on '{Name}' has no Emitter; point it at a SpawnerEmitter in the scene.")).Intensity = value;
}
