namespace Tarn;

/// <summary>The live-wallpaper host: the page offset, desired-size changes and the open-settings request.</summary>
public sealed class WallpaperHost : IWallpaperHost
{
    /// <summary>The wallpaper offset; the host (or a test) sets it.</summary>
    public Vec2 Offset { get; set; } = new(0.5f, 0.5f);

    public event Action<int, int>? DesiredSizeChanged;

    /// <summary>Raised when the wallpaper asks the host app to open its settings screen.</summary>
    public event Action? OpenSettingsRequested;

    /// <summary>Tells the wallpaper its desired size changed; call on the main thread.</summary>
    public void RaiseDesiredSizeChanged(int width, int height) => DesiredSizeChanged?.Invoke(width, height);

    public void RequestOpenSettings() => OpenSettingsRequested?.Invoke();

    /// <summary>Whether anything listens to the desired-size event.</summary>
    public bool HasDesiredSizeListeners => DesiredSizeChanged is not null;
}
