namespace Tarn;

/// <summary>
/// Scales how many particles systems emit from a 0 to 100 slider: 50 keeps each system's rate as the scene made it, 0
/// stops them, 100 emits four times as many (values beyond the ends count as the ends).
/// </summary>
public class ParticleSystemIntensitySetting : IntegerSettingController
{
    /// <summary>The particle systems scaled.</summary>
    [SceneParameter] protected ParticleSystem?[]? targetParticleSystem;

    /// <summary>Each system's emission rate at start, by the index of <see cref="targetParticleSystem"/>.</summary>
    protected float[]? baseIntensity;

    protected internal sealed override void OnStart()
    {
        // A value that came earlier has captured the bases already; capturing again would take its result.
        if (targetParticleSystem is not { Length: > 0 }) LogWarning();
        else if (baseIntensity is null) captureBases();
    }

    public override void OnSettingChange(string key, int value)
    {
        if (targetParticleSystem is not { Length: > 0 })
        {
            LogWarning();
            return;
        }
        // A value that comes before the start step scales from the scene's rates as they are now.
        if (baseIntensity is null) captureBases();
        float factor = NormilizedIntensityUtils.Get(Math.Clamp(value, 0, 100) / 100f);
        for (int i = 0; i < targetParticleSystem.Length; i++)
            ParticleTargets.Require(targetParticleSystem, i, this).EmissionRateOverTime = baseIntensity![i] * factor;
    }

    /// <summary>Warns that there are no particle systems to set.</summary>
    protected void LogWarning() => Engine.Log.Warning(ParticleTargets.MissingWarning, this);

    private void captureBases()
    {
        var systems = targetParticleSystem!;
        baseIntensity = new float[systems.Length];
        // A missing system keeps a base of 0; a value reports it when it reaches that index.
        for (int i = 0; i < systems.Length; i++)
            if (systems[i].IsLive()) baseIntensity[i] = systems[i]!.EmissionRateOverTime;
    }
}
