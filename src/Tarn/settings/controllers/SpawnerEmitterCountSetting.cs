namespace Tarn;

/// <summary>
/// Sets an emitter's intensity from a 0..<see cref="NormalizedFloatSettingController.MaxValue"/> setting.
/// Despite the name it writes <see cref="SpawnerEmitter.Intensity"/>, as the intensity setting does; no
/// setting changes an emitter's count.
/// </summary>
public class SpawnerEmitterCountSetting : NormalizedFloatSettingController
{
    /// <summary>The emitter that is set.</summary>
    public SpawnerEmitter? Emitter;

    public override void OnSettingChange(string key, float value) =>
        (Emitter ?? throw new InvalidOperationException($"SpawnerEmitterCountSetting on '{Name}' has no Emitter; point it at a SpawnerEmitter in the scene.")).Intensity = value;
}
