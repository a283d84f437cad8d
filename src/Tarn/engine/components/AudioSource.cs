namespace Tarn;

/// <summary>Plays a sound clip; the previewer mixes it at <see cref="Volume"/>.</summary>
public sealed class AudioSource : SceneComponent
{
    /// <summary>The sound.</summary>
    public AudioClip? Clip;

    /// <summary>Start again at the end.</summary>
    public bool Loop = true;

    /// <summary>Loudness 0..1.</summary>
    [SceneRange(0, 1, Refused = false)]
    public float Volume = 1f;

    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Whether the source is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts playing.</summary>
    public void Play() => IsPlaying = Clip is not null;

    /// <summary>Stops playing.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
