namespace Tarn;

/// <summary>
/// Sets an emitter's `intensity` from a 0 to `MaxValue` slider: the middle keeps the scene's own; a time emitter
/// spawns none at 0 and four times as many at the full scale, a burst emitter bursts every frame at 0 and waits four
/// times as long at the full scale.
/// </summary>
public class SpawnerEmitterIntensitySetting : NormalizedFloatSettingController
{
    /// <summary>The emitter that is set.</summary>
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new InvalidOperationException($"SpawnerEmitterIntensitySetting on '{Name}' has no Emitter; point it at a SpawnerEmitter in the scene.")).Intensity = value;
}
