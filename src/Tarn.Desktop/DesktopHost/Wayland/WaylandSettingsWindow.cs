namespace Tarn.Desktop;

/// <summary>The settings window on Wayland: an xdg_toplevel of its own, drawn as the X11 one is.</summary>
public static class WaylandSettingsWindow
{
    /// <summary>Opens the window and runs it until it is closed; gives the exit code.</summary>
    public static int Run(string folder) => throw new WaylandException("not yet " + folder);
}
