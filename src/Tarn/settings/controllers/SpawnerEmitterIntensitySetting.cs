namespace Tarn;

/// <summary>Sets an emitter's intensity from a 0..<see cref="NormalizedFloatSettingController.MaxValue"/> setting; the emitter recomputes its rates at once.</summary>
public class SpawnerEmitterIntensitySetting : NormalizedFloatSettingController
{
    /// <summary>The emitter that is set.</summary>
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new InvalidOperationException($"SpawnerEmitterIntensitySetting on '{Name}' has no Emitter; point it at a SpawnerEmitter in the scene.")).Intensity = value;
}
