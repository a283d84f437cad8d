namespace Tarn;

/// <summary>
/// Sets a sound's volume from a 0 to `MaxValue` slider (0 is silent, the full scale the sound's full loudness).
/// </summary>
public class AudioSourceVolumeSetting : NormalizedFloatSettingController
{
    /// <summary>The sound whose volume is set.</summary>
    public AudioSource? Source;

    public override void OnSettingChange(string key, float value)
    {
        // No warning of its own: an absent source is an error that the base logs.
        (Source ?? throw new InvalidOperationException($"AudioSourceVolumeSetting on '{Name}' has no Source; point Source at an AudioSource in the scene.")).Volume = value;
    }
}
