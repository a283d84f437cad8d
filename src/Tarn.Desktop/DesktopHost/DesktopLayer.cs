namespace Tarn.Desktop;

/// <summary>The layer a Wayland wallpaper lies on (<c>--layer</c>): bottom by default, below the windows; background below that.</summary>
public enum DesktopLayer
{
    /// <summary>Below the windows and above the background layer, where a desktop shell may paint a desktop of its own.</summary>
    Bottom,

    /// <summary>The lowest layer, for compositors that keep wallpapers there.</summary>
    Background,
}
