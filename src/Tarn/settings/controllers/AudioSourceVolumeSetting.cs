namespace Tarn;

/// <summary>Sets the volume of an audio source from a 0..<see cref="NormalizedFloatSettingController.MaxValue"/> setting.</summary>
public class AudioSourceVolumeSetting : NormalizedFloatSettingController
{
    /// <summary>The audio source whose volume is set.</summary>
    public AudioSource? Source;

    public override void OnSettingChange(string key, float value)
    {
        // No warning of its own: an absent source is an error that the base logs.
        (Source ?? throw new InvalidOperationException($"AudioSourceVolumeSetting on '{Name}' has no Source; point Source at an AudioSource in the scene.")).Volume = value;
    }
}
