namespace Tarn.Desktop;

/// <summary>One monitor of the desktop: its place and size (the wallpaper's screen there) and its density.</summary>
/// <param name="Index">Its number for <c>--monitor</c>, from 0 in the window system's order.</param>
/// <param name="Name">The window system's name for it ("HDMI-1"), or a made-up one.</param>
/// <param name="Bounds">Where it is on the desktop, in pixels.</param>
/// <param name="Dpi">Dots per inch from its physical size, or the desktop's when it gives none.</param>
/// <param name="Primary">Whether it is the primary monitor.</param>
/// <param name="Scale">Real pixels per unit of <paramref name="Bounds"/> (a Wayland output's scale; 1 on X11).</param>
public readonly record struct DesktopMonitor(int Index, string Name, PixelRect Bounds, float Dpi, bool Primary, int Scale = 1)
{
    /// <summary>The monitor's size in real pixels: the wallpaper's screen there.</summary>
    public (int Width, int Height) PixelSize => (Bounds.Width * Scale, Bounds.Height * Scale);

    /// <summary>The density assumed when no physical size is known.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Dots per inch of a length in pixels over one in millimetres; <see cref="DefaultDpi"/> without a believable size.</summary>
    public static float DpiOf(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0) return DefaultDpi;
        float dpi = pixels * 25.4f / millimetres;
        // Some outputs report their aspect ratio (16 x 9 mm) or nonsense as their size.
        return dpi is >= 40f and <= 1000f ? dpi : DefaultDpi;
    }
}
