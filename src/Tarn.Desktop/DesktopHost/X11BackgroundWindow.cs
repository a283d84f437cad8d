using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// raylib's window (GLFW on X11) made the background of one monitor by the <see cref="X11DesktopHost"/>: created
/// hidden, given its type and place, then shown; its clicks come from the window's queued input, its picture is the
/// target drawn over the whole window, and raylib keeps the frame rate at the swap.
/// </summary>
internal sealed class X11BackgroundWindow : IBackgroundWindow
{
    private readonly QueuedInput queue;
    private readonly DesktopMonitor monitor;
    private readonly Upscale upscale = new();

    private X11BackgroundWindow(DesktopMonitor monitor, QueuedInput queue)
    {
        this.monitor = monitor;
        this.queue = queue;
    }

    /// <summary>Opens raylib's window on the monitor as its background; the GL context is current on return.</summary>
    public static X11BackgroundWindow Open(X11DesktopHost host, DesktopMonitor monitor, string title)
    {
        GraphicsContext.Open(monitor.Bounds.Width, monitor.Bounds.Height, title,
            ConfigFlags.HiddenWindow | ConfigFlags.UndecoratedWindow | ConfigFlags.VSyncHint);
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            // The window's type and place are set while it is hidden: window managers read them when it is mapped.
            host.MakeBackground(title, monitor);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            host.KeepInPlace();
            // Clicks from the queue, as the previewer's, so one shorter than a frame counts; it finds the window by
            // this process, so it comes once the window is there.
            return new X11BackgroundWindow(monitor, QueuedInput.ForWindow());
        }
        catch
        {
            GraphicsContext.Close();
            throw;
        }
    }

    // The wallpaper keeps the monitor's size; a window the window manager sized otherwise shows it scaled.
    public int Width => monitor.Bounds.Width;

    public int Height => monitor.Bounds.Height;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool SeesEveryButtonChange => queue.SeesEveryButtonChange;

    // Where no compositor keeps the window's contents, a window that covered it took its picture.
    public bool KeepsPicture => false;

    // The window's own events (an exposure, the window uncovered) say when it lost its picture; without them it is
    // shown every frame.
    public bool ShowsEveryFrame => !queue.WakesOnEvents;

    public bool Stirred => queue.Stirred;

    // What hides it is the host's to tell (windows over it, the screen saver, DPMS).
    public string? Hidden => null;

    public MouseState Mouse => new(Raylib.GetMousePosition(), queue.LeftDown, false, Raylib.GetMouseWheelMove());

    // What happened since the last frame: raylib polled its events at the end of that one.
    public void Poll() => queue.Poll();

    public void Show(OffscreenTarget target)
    {
        Raylib.BeginDrawing();
        // A picture drawn smaller (the quality's) is scaled up to the window.
        upscale.Draw(target.Texture, target.Width, target.Height, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        // The buffers swapped; raylib keeps the frame rate there.
        Raylib.EndDrawing();
    }

    public void SetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    public void EndFrame(bool shown, Stopwatch clock, double nextFrame)
    {
        // Nothing shown: no swap, only raylib's events.
        if (!shown) Raylib.PollInputEvents();
        // raylib keeps the frame rate only from one swap to the next, so a frame that shows nothing, and the first
        // that shows after it, end here.
        double left = nextFrame - clock.Elapsed.TotalSeconds;
        if (left >= 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    public void Wait(int timeoutMs, params ReadOnlySpan<IEventSource?> also)
    {
        queue.WaitForEvents(timeoutMs, also);
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        queue.Dispose();
        upscale.Dispose();
        GraphicsContext.Close();
    }
}
