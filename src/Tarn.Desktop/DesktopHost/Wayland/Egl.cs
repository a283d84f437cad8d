/*
 * Declares the EGL entry points, constants and error text that EglGraphics builds its context on.
 * EglGraphics.Open uses them in a fixed order: display, initialise, bind the API, choose a
 * configuration, create the context. Failure shows only as a zero handle or zero result, and the
 * reason must then be fetched through LastError before another EGL call replaces it.
 * ProcAddressLoader gives rlgl the function it looks up OpenGL's own calls with.
 */
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The EGL calls (libEGL.so.1) that give a Wayland surface an OpenGL 3.3 context of our own. Calls whose result
/// carries nothing worth acting on (an end, a release, the swap interval as a wish) are declared void.
/// </summary>
internal static unsafe partial class Egl
{
    private const string Library = "libEGL.so.1";

    /// <summary>
    /// Ends an attribute list. The lists are flat key and value pairs, such as RedSize, 8, None,
    /// and EGL reads on until it meets this.
    /// </summary>
    public const int None = 0x3038;
    public const int PlatformWaylandKhr = 0x31D8;
    public const uint OpenGlApi = 0x30A2;
    public const int SurfaceType = 0x3033, WindowBit = 0x0004;
    public const int RenderableType = 0x3040, OpenGlBit = 0x0008;
    public const int RedSize = 0x3024, GreenSize = 0x3023, BlueSize = 0x3022, AlphaSize = 0x3021, DepthSize = 0x3025;
    public const int ContextMajorVersion = 0x3098, ContextMinorVersion = 0x30FB;
    public const int ContextOpenGlProfileMask = 0x30FD, ContextOpenGlCoreProfileBit = 0x0001;
    public const int Vendor = 0x3053, Version = 0x3054;
    public const int Success = 0x3000, BadAlloc = 0x3003, ContextLost = 0x300E, BadNativeWindow = 0x300B, BadSurface = 0x300D;

    /// <summary>
    /// As the first EGL call made, this is where a missing library or entry point throws, which
    /// EglGraphics.Open turns into its own exception.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint eglGetPlatformDisplay(uint platform, nint nativeDisplay, nint* attributes);

    [LibraryImport(Library)]
    public static partial uint eglInitialize(nint display, int* major, int* minor);

    [LibraryImport(Library)]
    public static partial void eglTerminate(nint display);

    /// <summary>
    /// Must come before eglCreateContext, which makes a context for the API bound on the calling
    /// thread; EGL's default is OpenGL ES.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglBindAPI(uint api);

    /// <summary>
    /// Succeeds even when no configuration matches, so the caller must check the count as well as
    /// the result.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglChooseConfig(nint display, int* attributes, nint* configs, int size, int* count);

    [LibraryImport(Library)]
    public static partial nint eglCreateContext(nint display, nint config, nint share, int* attributes);

    [LibraryImport(Library)]
    public static partial void eglDestroyContext(nint display, nint context);

    [LibraryImport(Library)]
    public static partial nint eglCreatePlatformWindowSurface(nint display, nint config, nint nativeWindow, nint* attributes);

    [LibraryImport(Library)]
    public static partial void eglDestroySurface(nint display, nint surface);

    [LibraryImport(Library)]
    public static partial uint eglMakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Library)]
    public static partial void eglSwapInterval(nint display, int interval);

    [LibraryImport(Library)]
    public static partial uint eglSwapBuffers(nint display, nint surface);

    [LibraryImport(Library)]
    public static partial int eglGetError();

    [LibraryImport(Library)]
    public static partial nint eglQueryString(nint display, int name);

    [LibraryImport(Library)]
    public static partial void eglReleaseThread();

    /// <summary>eglGetProcAddress itself, as the loader raylib's GL layer takes.</summary>
    public static nint ProcAddressLoader()
    {
        // The library stays loaded, as the returned pointer is good only while it is.
        var library = NativeLibrary.Load(Library);
        return NativeLibrary.GetExport(library, "eglGetProcAddress");
    }

    /// <summary>The last EGL error as a name the message can show.</summary>
    public static string LastError()
    {
        // Reading the error also resets it to Success, so it is read once into a local.
        // EglGraphics.Open likewise takes this text before eglTerminate. A code without a name
        // here, such as 0x3001, comes out as "EGL error 0x3001".
        int code = eglGetError();
        return code switch
        {
            Success => "no error",
            BadAlloc => "EGL_BAD_ALLOC (out of memory)",
            ContextLost => "EGL_CONTEXT_LOST (the GPU was reset or the context lost)",
            BadNativeWindow => "EGL_BAD_NATIVE_WINDOW",
            BadSurface => "EGL_BAD_SURFACE",
            _ => $"EGL error 0x{code:X4}",
        };
    }
}
