namespace Tarn;

/// <summary>The wallpaper's screen; the host (or a test) sets its size and density.</summary>
public sealed class EngineScreen
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1080;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 1920;

    /// <summary>Density in dots per inch; 0 when the device reports none.</summary>
    public float Dpi { get; set; } = 420f;

    /// <summary>Whether the screen is wider than tall.</summary>
    public bool IsLandscape => Width > Height;
}
