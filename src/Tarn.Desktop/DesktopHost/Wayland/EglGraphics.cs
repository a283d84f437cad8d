using Raylib_cs;
using static Tarn.Desktop.Egl;

namespace Tarn.Desktop;

/// <summary>
/// An OpenGL 3.3 core context of our own on a Wayland connection, through EGL, with raylib's GL layer (rlgl) set up on
/// it: the renderer's targets, meshes, shaders, textures and text then work as in a raylib window. One per process
/// (rlgl keeps its state in one place), made current on the first window surface and kept current.
/// </summary>
/// <remarks>
/// NOTE: raylib's window state is never set up here, so nothing may call what reads it: BeginDrawing, EndDrawing,
/// SwapScreenBuffer, GetScreenWidth, GetTime, WindowShouldClose and the input calls. EndTextureMode sets the viewport
/// from that state (0 x 0), so <see cref="BeginScreen"/> sets it up again before a picture goes to the surface.
/// Buffers are swapped without waiting (swap interval 0): EGL's own wait would block on a frame callback the
/// compositor never sends to a hidden surface, and the frames are paced by the surface's own callbacks instead.
/// </remarks>
internal sealed unsafe class EglGraphics : IDisposable
{
    private readonly nint display;
    private readonly nint config;
    private nint context;
    private bool rlgl;

    private EglGraphics(nint display, nint config, nint context)
    {
        this.display = display;
        this.config = config;
        this.context = context;
    }

    /// <summary>
    /// Opens EGL on the connection and makes an OpenGL 3.3 core context; throws a
    /// <see cref="GraphicsUnavailableException"/> that says what is missing when it cannot.
    /// </summary>
    public static EglGraphics Open(WaylandConnection connection)
    {
        nint d;
        try
        {
            d = eglGetPlatformDisplay(PlatformWaylandKhr, connection.Display, null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new GraphicsUnavailableException("libEGL.so.1 (EGL 1.5) could not be loaded; install EGL and Mesa's drivers (Debian: libegl1 libegl-mesa0 libwayland-egl1).");
        }
        int major, minor;
        if (d == 0 || eglInitialize(d, &major, &minor) == 0)
            throw new GraphicsUnavailableException($"EGL does not open on this Wayland compositor ({LastError()}); install Mesa's EGL (Debian: libegl-mesa0).");
        if (eglBindAPI(OpenGlApi) == 0)
        {
            eglTerminate(d);
            throw new GraphicsUnavailableException("EGL here offers no desktop OpenGL; the wallpaper needs OpenGL 3.3.");
        }
        int* attributes = stackalloc int[]
        {
            SurfaceType, WindowBit, RenderableType, OpenGlBit,
            RedSize, 8, GreenSize, 8, BlueSize, 8, AlphaSize, 0, DepthSize, 0, None,
        };
        nint chosen;
        int count;
        if (eglChooseConfig(d, attributes, &chosen, 1, &count) == 0 || count == 0)
        {
            eglTerminate(d);
            throw new GraphicsUnavailableException("EGL offers no 8-bit colour window configuration for OpenGL here.");
        }
        int* contextAttributes = stackalloc int[]
        {
            ContextMajorVersion, 3, ContextMinorVersion, 3, ContextOpenGlProfileMask, ContextOpenGlCoreProfileBit, None,
        };
        nint c = eglCreateContext(d, chosen, 0, contextAttributes);
        if (c == 0)
        {
            string error = LastError();
            eglTerminate(d);
            throw new GraphicsUnavailableException($"No OpenGL 3.3 context could be made through EGL ({error}); the wallpaper needs OpenGL 3.3 (Mesa's llvmpipe has it).");
        }
        return new EglGraphics(d, chosen, c);
    }

    /// <summary>
    /// Makes the context current with no surface at all (EGL_KHR_surfaceless_context) and sets up rlgl on it, for work
    /// that draws only into targets of its own (the shader check's child); throws a
    /// <see cref="GraphicsUnavailableException"/> when the driver cannot.
    /// </summary>
    public void MakeCurrentWithoutSurface()
    {
        if (eglMakeCurrent(display, 0, 0, context) == 0)
            throw new GraphicsUnavailableException($"The OpenGL context could not be made current without a surface ({LastError()}).");
        if (rlgl) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Rlgl.LoadExtensions((void*)ProcAddressLoader());
        Rlgl.GlInit(16, 16);
        rlgl = true;
    }

    /// <summary>The EGL vendor and version, for the log.</summary>
    public string Describe() =>
        $"{System.Runtime.InteropServices.Marshal.PtrToStringUTF8(eglQueryString(display, Vendor))} EGL {System.Runtime.InteropServices.Marshal.PtrToStringUTF8(eglQueryString(display, Egl.Version))}";

    /// <summary>A window surface on a wayland-egl window; the first one made current sets up rlgl at its size.</summary>
    public nint CreateSurface(nint eglWindow, int width, int height)
    {
        nint surface = eglCreatePlatformWindowSurface(display, config, eglWindow, null);
        if (surface == 0) throw new GraphicsUnavailableException($"EGL made no surface for the Wayland window ({LastError()}).");
        if (!rlgl)
        {
            MakeCurrent(surface);
            // Without waiting at the swap: the surface's frame callbacks pace the frames.
            eglSwapInterval(display, 0);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Rlgl.LoadExtensions((void*)ProcAddressLoader());
            Rlgl.GlInit(width, height);
            rlgl = true;
        }
        return surface;
    }

    /// <summary>Draws into this surface from now on.</summary>
    public void MakeCurrent(nint surface)
    {
        if (eglMakeCurrent(display, surface, surface, context) == 0)
            throw new GraphicsUnavailableException($"The OpenGL context could not be made current on the surface ({LastError()}).");
    }

    /// <summary>
    /// Readies the surface's own framebuffer for a picture of its size: the viewport over it and raylib's 2D
    /// projection with the origin at its top left.
    /// </summary>
    public static void BeginScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Shows what was drawn into the surface (EGL attaches the buffer and commits the surface).</summary>
    public void Swap(nint surface)
    {
        Rlgl.DrawRenderBatchActive();
        if (eglSwapBuffers(display, surface) == 0)
            throw new GraphicsUnavailableException($"The picture could not be handed to the compositor ({LastError()}).");
    }

    public void DestroySurface(nint surface)
    {
        if (surface != 0) eglDestroySurface(display, surface);
    }

    /// <summary>Frees rlgl's state and the context; the renderer must be unloaded first.</summary>
    public void Dispose()
    {
        if (context == 0) return;
        if (rlgl) Rlgl.GlClose();
        rlgl = false;
        _ = eglMakeCurrent(display, 0, 0, 0);
        eglDestroyContext(display, context);
        context = 0;
        eglTerminate(display);
        eglReleaseThread();
    }
}
