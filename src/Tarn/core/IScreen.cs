namespace Tarn;

/// <summary>The wallpaper's screen.</summary>
public interface IScreen
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }

    /// <summary>Density in dots per inch; 0 when the device reports none.</summary>
    float Dpi { get; }
}
