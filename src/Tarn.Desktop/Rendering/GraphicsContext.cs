using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>Opens and closes raylib's window, which is also the GL context every renderer needs.</summary>
public static class GraphicsContext
{
    /// <summary>Samples a pixel for multisample anti-aliasing, in the window and in offscreen targets alike.</summary>
    public const int Samples = 4;

    /// <summary>
    /// Opens the window (hidden for offscreen rendering). Throws <see cref="InvalidOperationException"/> with the
    /// fix when no display can be opened.
    /// </summary>
    public static void Open(int width, int height, string title, bool hidden) =>
        // Frames are drawn into multisampled offscreen targets; the window's own samples smooth the panel's shapes.
        Open(width, height, title, hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);

    /// <summary>Opens the window with raylib's flags of its own choosing (the desktop host's starts hidden and undecorated).</summary>
    public static void Open(int width, int height, string title, ConfigFlags flags)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("A window is already open in this process; close it first.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(
                "No window could be opened: there is no usable display. Run under a desktop session, or start a virtual one " +
                "(Xvfb :99 & export DISPLAY=:99) as .ci/run does.");
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Closes the window when one is open.</summary>
    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
