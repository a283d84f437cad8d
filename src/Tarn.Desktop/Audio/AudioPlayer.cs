using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Plays the scene's audio sources through Raylib's audio device: one music stream per playing source, its volume
/// and looping taken from the source every frame, stopped when the source stops, is disabled or is destroyed. When
/// the device cannot be opened (no sound card, as under Xvfb) the wallpaper stays silent and the log says so once.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private Engine engine;
    private readonly Dictionary<AudioSource, Music> streams = new();
    private readonly List<AudioSource> found = new();
    private readonly List<AudioSource> gone = new();
    private bool open;
    private bool suspended;

    /// <summary>Opens the audio device; silent, with one log line, when it cannot be opened.</summary>
    public AudioPlayer(Engine engine)
    {
        this.engine = engine;
        Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
        if (!open) engine.Log.Warning("No audio device could be opened; the wallpaper plays silently.");
    }

    /// <summary>Plays the sources of another engine (the wallpaper was started afresh); the old sources' streams stop now.</summary>
    internal void Follow(Engine next)
    {
        ArgumentNullException.ThrowIfNull(next);
        StopAll();
        engine = next;
    }

    /// <summary>
    /// Follows the sources after a frame: starts, feeds and stops the streams. While the wallpaper is not seen
    /// (visible false) every stream pauses and resumes when it is seen again.
    /// </summary>
    public void Update(bool visible)
    {
        if (!open) return;
        if (!visible)
        {
            if (!suspended) foreach (var m in streams.Values) Raylib.PauseMusicStream(m);
            suspended = true;
            return;
        }
        if (suspended)
        {
            foreach (var m in streams.Values) Raylib.ResumeMusicStream(m);
            suspended = false;
        }

        found.Clear();
        engine.FindAll(found);
        foreach (var source in found)
        {
            if (!source.IsActiveAndEnabled || !source.IsPlaying || source.Clip is not { } clip) continue;
            if (!streams.TryGetValue(source, out var music))
            {
                music = Raylib.LoadMusicStream(clip.FilePath);
                if (!Raylib.IsMusicValid(music))
                {
                    engine.Log.Warning($"The sound '{clip.Name}' cannot be played ({clip.FilePath}); the source stops.", source);
                    source.Stop();
                    continue;
                }
                streams[source] = music;
                Raylib.PlayMusicStream(music);
            }
            music.Looping = source.Loop;
            streams[source] = music;
            Raylib.SetMusicVolume(music, Math.Clamp(source.Volume, 0f, 1f));
            Raylib.UpdateMusicStream(music);
            // A clip that does not loop ends the source when it has played through.
            if (!source.Loop && !Raylib.IsMusicStreamPlaying(music)) source.Stop();
        }

        gone.Clear();
        foreach (var (source, _) in streams)
            if (source.IsDestroyed || !source.IsActiveAndEnabled || !source.IsPlaying || !found.Contains(source)) gone.Add(source);
        foreach (var source in gone)
        {
            var music = streams[source];
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            streams.Remove(source);
        }
    }

    /// <summary>Stops and frees every stream (the wallpaper stops); the device stays open.</summary>
    internal void StopAll()
    {
        foreach (var m in streams.Values)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
        streams.Clear();
    }

    /// <summary>Stops every stream and closes the device.</summary>
    public void Dispose()
    {
        StopAll();
        if (open) Raylib.CloseAudioDevice();
        open = false;
    }
}
