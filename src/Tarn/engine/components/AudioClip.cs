namespace Tarn;

/// <summary>A sound file of the wallpaper's resources.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>Full path of the sound file on disk.</summary>
    public string FilePath { get; init; } = "";
}
