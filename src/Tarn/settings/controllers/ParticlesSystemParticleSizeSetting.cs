namespace Tarn;

/// <summary>
/// Scales how large new particles are from a 0 to 100 slider: 50 keeps each system's size as the scene made it, 0 gives
/// them no size, 100 four times the size. The name keeps its old spelling.
/// </summary>
public class ParticlesSystemParticleSizeSetting : IntegerSettingController
{
    /// <summary>The particle systems scaled.</summary>
    [SceneParameter] protected ParticleSystem?[]? targetParticleSystem;

    /// <summary>Each system's start size at start, by the index of <see cref="targetParticleSystem"/>.</summary>
    protected float[]? baseSize;

    protected internal sealed override void OnStart()
    {
        // A value that came earlier has captured the bases already; capturing again would take its result.
        if (targetParticleSystem is not { Length: > 0 }) LogWarning();
        else if (baseSize is null) captureBases();
    }

    public override void OnSettingChange(string key, int value)
    {
        if (targetParticleSystem is not { Length: > 0 })
        {
            LogWarning();
            return;
        }
        // A value that comes before the start step scales from the scene's sizes as they are now.
        if (baseSize is null) captureBases();
        float factor = NormilizedIntensityUtils.Get(Math.Clamp(value, 0, 100) / 100f);
        for (int i = 0; i < targetParticleSystem.Length; i++)
            ParticleTargets.Require(targetParticleSystem, i, this).StartSize = baseSize![i] * factor;
    }

    /// <summary>Warns that there are no particle systems to set; the text is the one both particle settings write.</summary>
    protected void LogWarning() => Engine.Log.Warning(ParticleTargets.MissingWarning, this);

    private void captureBases()
    {
        var systems = targetParticleSystem!;
        baseSize = new float[systems.Length];
        // A missing system keeps a base of 0; a value reports it when it reaches that index.
        for (int i = 0; i < systems.Length; i++)
            if (systems[i].IsLive()) baseSize[i] = systems[i]!.StartSize;
    }
}
