using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>Opens and closes raylib's window, which is also the GL context every renderer needs.</summary>
public static class GraphicsContext
{
    /// <summary>Samples a pixel for multisample anti-aliasing, in the window and in offscreen targets alike.</summary>
    public const int Samples = 4;

    /// <summary>
    /// Opens the window (hidden for offscreen rendering). Throws <see cref="GraphicsUnavailableException"/> with the
    /// fix when no display or no OpenGL can be had (checked before raylib is called, see <see cref="DisplayCheck"/>).
    /// </summary>
    public static void Open(int width, int height, string title, bool hidden) =>
        // Frames are drawn into multisampled offscreen targets; the window's own samples smooth the panel's shapes.
        Open(width, height, title, hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);

    /// <summary>Opens the window with raylib's flags of its own choosing (the desktop host's starts hidden and undecorated).</summary>
    public static void Open(int width, int height, string title, ConfigFlags flags)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("A window is already open in this process; close it first.");
        DisplayCheck.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
            throw new GraphicsUnavailableException(
                "No window could be opened: there is no usable display. Run it in a desktop session, or start a virtual display " +
                "first: Xvfb :99 & export DISPLAY=:99 (Xvfb is in the xvfb package of Debian and Ubuntu).");
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Closes the window when one is open.</summary>
    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
