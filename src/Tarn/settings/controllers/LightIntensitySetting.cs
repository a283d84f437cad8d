namespace Tarn;

/// <summary>
/// Sets a light's intensity from a slider: the value times `Scale` (a slider from 0 to 100 with a scale of 0.02 gives 0
/// to 2). A negative result counts as 0.
/// </summary>
public class LightIntensitySetting : FloatSettingController
{
    /// <summary>The light whose intensity is set.</summary>
    public Light? TargetLight;

    /// <summary>What the slider's value is multiplied by.</summary>
    public float Scale = 1f;

    public override void OnSettingChange(string key, float value)
    {
        if (!TargetLight.IsLive())
        {
            Engine.Log.Warning(Name + ": TargetLight==NULL", this);
            return;
        }
        float intensity = value * Scale;
        TargetLight!.Intensity = float.IsFinite(intensity) ? MathF.Max(intensity, 0f) : TargetLight.Intensity;
    }
}
