namespace Tarn.Desktop;

/// <summary>The window system <c>desktop</c> runs on (<c>--backend</c>).</summary>
public enum DesktopBackend
{
    /// <summary>Wayland when WAYLAND_DISPLAY is set, X11 when only DISPLAY is.</summary>
    Auto,

    /// <summary>A Wayland compositor with layer-shell, no X server needed.</summary>
    Wayland,

    /// <summary>An X11 session (also an X server beside a Wayland compositor).</summary>
    X11,
}
