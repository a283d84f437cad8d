namespace Tarn;

/// <summary>The live-wallpaper host between the engine and the wallpaper service.</summary>
public interface IWallpaperHost
{
    /// <summary>How far the user has swiped between home-screen pages: two fractions 0..1.</summary>
    Vec2 Offset { get; }

    /// <summary>Raised on the main thread when the wallpaper's desired size changes (width, height).</summary>
    event Action<int, int>? DesiredSizeChanged;

    /// <summary>Asks the host app to open its settings screen.</summary>
    void RequestOpenSettings();
}
