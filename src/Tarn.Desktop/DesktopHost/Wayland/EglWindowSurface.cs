using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A Wayland surface's pictures through EGL: its wayland-egl window at a size in buffer pixels, the EGL surface on it,
/// and the frame callback asked for with each picture, so the next one waits until the compositor wants it. The
/// first one made opens the process's GL context (<see cref="EglGraphics"/>) and keeps it.
/// </summary>
internal sealed class EglWindowSurface : IDisposable
{
    private readonly WaylandConnection connection;
    private readonly WlSurface surface;
    private readonly EglGraphics graphics;
    private readonly bool ownsGraphics;
    private readonly WlCallback frame = new();
    private readonly Upscale upscale = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly nint window;
    private readonly nint eglSurface;
    private (int Width, int Height) applied;
    private double askedAt;
    private bool disposed;

    private EglWindowSurface(WaylandConnection connection, WlSurface surface, EglGraphics graphics, bool ownsGraphics, nint window, nint eglSurface, (int, int) size)
    {
        this.connection = connection;
        this.surface = surface;
        this.graphics = graphics;
        this.ownsGraphics = ownsGraphics;
        this.window = window;
        this.eglSurface = eglSurface;
        applied = Size = size;
    }

    /// <summary>
    /// EGL on a surface whose role is set and configured, at a size in buffer pixels; the GL context is opened here
    /// (and closed with it) unless one is given. Throws <see cref="GraphicsUnavailableException"/> when EGL fails.
    /// </summary>
    public static EglWindowSurface Open(WaylandConnection connection, WlSurface surface, int width, int height, EglGraphics? graphics = null)
    {
        nint window = WaylandNative.wl_egl_window_create(surface.Handle, Math.Max(1, width), Math.Max(1, height));
        if (window == 0) throw new GraphicsUnavailableException("libwayland-egl made no window for EGL (out of memory).");
        bool owns = graphics is null;
        try
        {
            graphics ??= EglGraphics.Open(connection);
            nint eglSurface = graphics.CreateSurface(window, width, height);
            return new EglWindowSurface(connection, surface, graphics, owns, window, eglSurface, (width, height));
        }
        catch
        {
            if (owns) graphics?.Dispose();
            WaylandNative.wl_egl_window_destroy(window);
            throw;
        }
    }

    /// <summary>The size of the next picture in buffer pixels.</summary>
    public (int Width, int Height) Size { get; set; }

    /// <summary>A picture was handed over and the compositor has not asked for the next yet.</summary>
    public bool Waiting => frame.Pending;

    /// <summary>How long the compositor has not answered the last picture, in seconds (0 when it has).</summary>
    public double Unanswered => frame.Pending ? clock.Elapsed.TotalSeconds - askedAt : 0;

    /// <summary>
    /// Shows a texture (upside down, as GL keeps render textures) over the whole surface, scaled up when it is smaller,
    /// and asks for the next frame.
    /// </summary>
    public void Present(Texture2D texture, int width, int height)
    {
        if (Size != applied)
        {
            WaylandNative.wl_egl_window_resize(window, Size.Width, Size.Height, 0, 0);
            applied = Size;
        }
        EglGraphics.BeginScreen(Size.Width, Size.Height);
        // A picture drawn smaller (the quality's) is scaled up to the surface.
        upscale.Draw(texture, width, height, new Rectangle(0, 0, Size.Width, Size.Height));
        // One callback at a time: the next picture waits for the compositor's answer to the last.
        if (!frame.Pending)
        {
            surface.Frame(frame);
            askedAt = clock.Elapsed.TotalSeconds;
        }
        graphics.Swap(eglSurface);
        connection.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        frame.Destroy();
        upscale.Dispose();
        graphics.DestroySurface(eglSurface);
        if (ownsGraphics) graphics.Dispose();
        WaylandNative.wl_egl_window_destroy(window);
    }
}
