namespace Tarn;

/// <summary>An image file of the wallpaper's resources; the renderer loads its pixels.</summary>
public sealed class Texture : Asset
{
    /// <summary>Full path of the image file on disk, or empty for a texture made in code.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>Width in pixels.</summary>
    public int Width { get; init; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; init; }
}
