namespace Tarn;

/// <summary>A sound file of the wallpaper's resources.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>The most bytes a sound file may hold: 64 MiB. A larger one is refused before it is read.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private readonly string resourceRoot = "";
    private byte[]? fileBytes;

    /// <summary>A clip made in code, of a sound file named by a path of its own.</summary>
    public AudioClip() { }

    internal AudioClip(string resourceRoot, byte[] fileBytes)
    {
        this.resourceRoot = resourceRoot;
        this.fileBytes = fileBytes;
    }

    /// <summary>Full path of the sound file on disk.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>
    /// The sound file as it was read and checked when the asset was made (at most <see cref="MaxFileBytes"/>), kept
    /// while the clip is loaded: a stream plays from these bytes, never from the path. A clip made in code reads its
    /// file at the first call (an <see cref="IOException"/> says why it cannot).
    /// </summary>
    public byte[] ReadFile()
    {
        if (Volatile.Read(ref fileBytes) is { } held) return held;
        var read = AssetFiles.ReadSound(resourceRoot, FilePath);
        return Interlocked.CompareExchange(ref fileBytes, read, null) ?? read;
    }
}
