using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Plays the scene's audio sources through Raylib's audio device: one music stream per playing source, its volume
/// and looping taken from the source every frame, stopped when the source stops, is disabled or is destroyed. When
/// the device cannot be opened (no sound card, as under Xvfb) the wallpaper stays silent and the log says so once.
/// </summary>
/// <remarks>
/// A stream plays from the clip's bytes as they were read and checked (<see cref="AudioClip.ReadFile"/>), never from
/// its path: raylib's decoders read those bytes in place for as long as the stream plays, so each stream pins them
/// until it is unloaded.
/// </remarks>
public sealed unsafe class AudioPlayer : IDisposable
{
    private Engine engine;
    private readonly Dictionary<AudioSource, Playing> streams = new();
    private readonly List<AudioSource> found = new();
    private readonly List<AudioSource> gone = new();
    private bool open;
    private bool suspended;

    /// <summary>Opens the audio device; silent, with one log line, when it cannot be opened.</summary>
    public AudioPlayer(Engine engine)
    {
        this.engine = engine;
        // Without a device ALSA and raylib would each print their own lines; the log line below says it once.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
            if (!suspended) foreach (var p in streams.Values) Raylib.PauseMusicStream(p.Music);
            suspended = true;
            return;
        }
        if (suspended)
        {
            foreach (var p in streams.Values) Raylib.ResumeMusicStream(p.Music);
            suspended = false;
        }

        found.Clear();
        engine.FindAll(found);
        foreach (var source in found)
        {
            if (!source.IsActiveAndEnabled || !source.IsPlaying || source.Clip is not { } clip) continue;
            if (!streams.TryGetValue(source, out var playing))
            {
                if (Open(clip, source) is not { } opened) continue;
                playing = opened;
                Raylib.PlayMusicStream(playing.Music);
            }
            var music = playing.Music;
            music.Looping = source.Loop;
            streams[source] = playing with { Music = music };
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
            streams[source].Close();
            streams.Remove(source);
        }
    }

    // A stream over the clip's bytes, pinned for as long as it plays; null (the source stopped, said once) when the
    // file cannot be read or decoded.
    private Playing? Open(AudioClip clip, AudioSource source)
    {
        byte[] file;
        try
        {
            file = clip.ReadFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The sound '{clip.Name}' cannot be read from '{clip.FilePath}' ({ex.Message}); the source stops.", source);
            source.Stop();
            return null;
        }
        // raylib tells the decoder by the extension, as ".ogg".
        var type = Encoding.ASCII.GetBytes(Path.GetExtension(clip.FilePath).ToLowerInvariant() + "\0");
        var pin = GCHandle.Alloc(file, GCHandleType.Pinned);
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)pin.AddrOfPinnedObject(), file.Length);
        if (!Raylib.IsMusicValid(music))
        {
            pin.Free();
            engine.Log.Warning($"The sound '{clip.Name}' cannot be played ({clip.FilePath}); the source stops.", source);
            source.Stop();
            return null;
        }
        return new Playing(music, pin);
    }

    /// <summary>Stops and frees every stream (the wallpaper stops); the device stays open.</summary>
    internal void StopAll()
    {
        foreach (var playing in streams.Values) playing.Close();
        streams.Clear();
    }

    /// <summary>Stops every stream and closes the device.</summary>
    public void Dispose()
    {
        StopAll();
        if (open) Raylib.CloseAudioDevice();
        open = false;
    }

    // A playing stream and the pin on the bytes it reads, released together once the stream is unloaded.
    private readonly record struct Playing(Music Music, GCHandle Pin)
    {
        public void Close()
        {
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            Pin.Free();
        }
    }
}
