using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// One output's wallpaper window on Wayland: a layer surface (wlr-layer-shell) on the output, over all of it, on the
/// bottom or background layer, namespace "tarn", never taking the keyboard (and with <c>--no-input</c> no pointer
/// either: its input region is empty), drawn through EGL (a wayland-egl window) at the output's real pixel size by
/// the same renderer as everywhere, its pictures paced by the surface's frame callbacks.
/// </summary>
/// <remarks>
/// A frame that showed a picture waits for the compositor's frame callback before the next frame runs; a compositor
/// that stops asking (the output hidden or off, a fullscreen window over it, the session locked) so stops the frames
/// by itself, and after <see cref="UnaskedSeconds"/> without an answer the window counts as hidden, so the sound
/// pauses and the sensors stop as for any other cover. The compositor keeps the last picture, so nothing is shown
/// again after being hidden.
/// </remarks>
internal sealed class LayerBackground : IBackgroundWindow
{
    /// <summary>How long a picture may wait for the compositor's frame callback before the window counts as hidden.</summary>
    public const double UnaskedSeconds = 1.0;

    private static readonly KeyboardKey[] NoKeys = [];

    private readonly WaylandConnection connection;
    private readonly WaylandOutput output;
    private readonly WaylandPointer? pointer;
    private readonly WlSurface surface;
    private readonly LayerSurface layer;
    private readonly EglWindowSurface pictures;
    private readonly QueuedInput queue = QueuedInput.ForEvents();
    private readonly List<RawButton> buttons = [];
    private int scale;
    private float wheel;
    private bool disposed;

    private LayerBackground(WaylandConnection connection, WaylandOutput output, WaylandPointer? pointer, WlSurface surface, LayerSurface layer,
        EglWindowSurface pictures, int scale)
    {
        this.connection = connection;
        this.output = output;
        this.pointer = pointer;
        this.surface = surface;
        this.layer = layer;
        this.pictures = pictures;
        this.scale = scale;
    }

    /// <summary>
    /// Makes the layer surface on the output, waits for its first size, and opens the GL context on it; throws a
    /// <see cref="WaylandException"/> when the compositor refuses or closes it, a <see cref="GraphicsUnavailableException"/>
    /// when EGL or OpenGL 3.3 cannot be had.
    /// </summary>
    public static LayerBackground Open(WaylandConnection connection, WlCompositor compositor, LayerShell shell, WaylandOutput output, WaylandPointer? pointer,
        uint layerKind, bool takesInput)
    {
        var surface = compositor.CreateSurface();
        var layer = shell.GetLayerSurface(surface, output, layerKind);
        layer.Cover();
        if (!takesInput)
        {
            // An empty input region: every click goes to what lies below (the desktop shell's icons and menus).
            var none = compositor.CreateRegion();
            surface.SetInputRegion(none);
            none.Release();
        }
        int scale = output.Scale;
        surface.SetBufferScale(scale);
        // The first commit carries no buffer: the compositor answers with the surface's size.
        surface.Commit();
        for (int i = 0; i < 10 && layer.Configures == 0 && !layer.Closed; i++) connection.Roundtrip();
        if (layer.Closed || layer.Configures == 0)
            throw new WaylandException($"the compositor closed the wallpaper's layer surface on the output '{output.Name}' before showing it.");
        var logical = layer.Size is { Width: > 0, Height: > 0 } s ? s : (output.Logical.Width, output.Logical.Height);
        var size = (Width: Math.Max(1, logical.Width * scale), Height: Math.Max(1, logical.Height * scale));
        // Opaque over the whole surface: the compositor need not draw what lies behind.
        var opaque = compositor.CreateRegion((0, 0, logical.Width, logical.Height));
        surface.SetOpaqueRegion(opaque);
        opaque.Release();
        try
        {
            var pictures = EglWindowSurface.Open(connection, surface, size.Width, size.Height);
            return new LayerBackground(connection, output, pointer, surface, layer, pictures, scale);
        }
        catch
        {
            layer.Release();
            surface.Release();
            throw;
        }
    }

    public int Width => pictures.Size.Width;

    public int Height => pictures.Size.Height;

    public bool CloseRequested => false;

    public bool SeesEveryButtonChange => true;

    public bool KeepsPicture => true;

    public bool ShowsEveryFrame => false;

    public bool Stirred => queue.Stirred;

    public string? Hidden => pictures.Unanswered > UnaskedSeconds
        ? "the compositor asks for no pictures (the output is hidden or off)"
        : null;

    public MouseState Mouse => new((pointer?.Position ?? Vec2.Zero) * scale, queue.LeftDown, false, wheel);

    /// <summary>The pointer over the surface in the output's logical units, or null when it is elsewhere.</summary>
    public Vec2? PointerOver => pointer is { Over: true } p ? p.Position : null;

    /// <summary>The output the surface is on.</summary>
    public WaylandOutput Output => output;

    public void Poll()
    {
        connection.Dispatch(0);
        TakeEvents();
    }

    public void Show(OffscreenTarget target) => pictures.Present(target.Texture, target.Width, target.Height);

    public void SetFrameRate(int fps) { }

    public void EndFrame(bool shown, Stopwatch loopClock, double nextFrame)
    {
        while (true)
        {
            double left = nextFrame - loopClock.Elapsed.TotalSeconds;
            if (pictures.Waiting)
            {
                // Waiting for the compositor to ask for the next picture, at most until the window counts as hidden.
                double unasked = UnaskedSeconds - pictures.Unanswered;
                if (unasked <= 0) break;
                connection.Dispatch(Milliseconds(Math.Max(left, Math.Min(unasked, 0.05))));
                continue;
            }
            if (left < 0.001) break;
            connection.Dispatch(Milliseconds(left));
        }
    }

    public void Wait(int timeoutMs, params ReadOnlySpan<IEventSource?> also)
    {
        Span<int> fds = stackalloc int[also.Length];
        int count = 0;
        foreach (var source in also)
        {
            if (source is null) continue;
            // The host's news waiting already: the next frame reads it at once.
            if (source.EventsWaiting(out int fd)) return;
            if (fd >= 0) fds[count++] = fd;
        }
        connection.Dispatch(timeoutMs, fds[..count]);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        pictures.Dispose();
        layer.Release();
        surface.Release();
        connection.Flush();
    }

    private static int Milliseconds(double seconds) => (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);

    // The compositor's news for the surface, once per frame: its size, its end, the pointer's buttons into the queue
    // (which hands out one change of each button per frame).
    private void TakeEvents()
    {
        if (layer.Closed) throw new WaylandException($"the compositor closed the wallpaper's surface on the output '{output.Name}' (the output was removed or turned off).");
        if (!output.IsAlive) throw new WaylandException($"the output '{output.Name}' was removed.");
        if (output.Scale != scale)
        {
            scale = output.Scale;
            surface.SetBufferScale(scale);
        }
        if (layer.Size is { Width: > 0, Height: > 0 } s) pictures.Size = (s.Width * scale, s.Height * scale);
        buttons.Clear();
        bool moved = pointer?.Moved == true;
        wheel = pointer?.Take(buttons) ?? 0f;
        queue.Advance(buttons, rawSource: true, pointer?.Over == true, pointer?.LeftDown == true, pointer?.RightDown == true, NoKeys);
        if (moved || wheel != 0f) queue.Stir();
    }
}
