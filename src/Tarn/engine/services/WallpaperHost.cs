namespace Tarn;

/// <summary>The live-wallpaper host: the page offset, desired-size changes and the open-settings request.</summary>
public sealed class WallpaperHost
{
    private readonly Engine engine;

    internal WallpaperHost(Engine engine) => this.engine = engine;

    /// <summary>How far the user has swiped between home-screen pages: two fractions 0..1; the host (or a test) sets it.</summary>
    public Vec2 Offset { get; set; } = new(0.5f, 0.5f);

    /// <summary>Raised on the engine's thread when the wallpaper's desired size changes (width, height).</summary>
    public event Action<int, int>? DesiredSizeChanged;

    /// <summary>Raised when the wallpaper asks the host app to open its settings screen.</summary>
    public event Action? OpenSettingsRequested;

    /// <summary>Tells the wallpaper its desired size changed; call on the engine's thread, between frames.</summary>
    public void RaiseDesiredSizeChanged(int width, int height)
    {
        // The handlers are components' (the camera controller's): they run as any other step of the engine does.
        using var _ = engine.Enter();
        DesiredSizeChanged?.Invoke(width, height);
    }

    /// <summary>Asks the host app to open its settings screen.</summary>
    public void RequestOpenSettings() => OpenSettingsRequested?.Invoke();
}
