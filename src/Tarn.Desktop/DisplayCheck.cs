using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// Checks, before raylib is asked for a window, that one can be had: an X display to open and an OpenGL 3.3 core
/// context on it, which is what raylib's window asks for. raylib does not return when either is missing: it goes
/// on with the window it failed to make and the process dies of a segfault, so the question is asked here first,
/// through libX11 and GLX directly. On other systems than Linux the window code reports its own failures.
/// </summary>
public static unsafe class DisplayCheck
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxXRenderable = 0x8012;
    private const int GlxContextMajorVersion = 0x2091, GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 0x1;

    private static readonly Lock Gate = new();
    private static bool passed;
    private static int xErrors;
    // The checked display, held open until the window has its own connection: an X server with no client left
    // resets itself (Xvfb does unless started with -noreset), and a connection that comes in during the reset, as
    // the window's would right after the check's closed, is cut off, which raylib does not survive either.
    private static nint heldConnection;
    private static delegate* unmanaged<nint, int> closeDisplay;

    /// <summary>
    /// Null when a window with an OpenGL 3.3 context can be opened; otherwise what is missing and how to get it.
    /// A check that passed is not made again in the same process.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        lock (Gate)
        {
            if (passed) return null;
            string? problem = Check(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            passed = problem is null;
            return problem;
        }
    }

    /// <summary>Throws <see cref="GraphicsUnavailableException"/> with <see cref="Problem"/> when there is one.</summary>
    public static void Require()
    {
        if (Problem() is { } problem) throw new GraphicsUnavailableException(problem);
    }

    /// <summary>Closes the checked display once the window is open (or failed to open); does nothing when none is held.</summary>
    public static unsafe void Release()
    {
        lock (Gate)
        {
            if (heldConnection == 0) return;
            closeDisplay(heldConnection);
            heldConnection = 0;
        }
    }

    private static unsafe string? Check(string? display, string? wayland)
    {
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland))
                return "This is a Wayland session without X: DISPLAY is not set, and Tarn's window needs an X server. " +
                       "Turn on XWayland (it sets DISPLAY), or start a virtual display (Xvfb :99 & export DISPLAY=:99).";
            return "No display: DISPLAY is not set. Run it in a desktop session, or start a virtual display first: " +
                   "Xvfb :99 & export DISPLAY=:99 (Xvfb is in the xvfb package of Debian and Ubuntu).";
        }
        // The libraries stay loaded: the window's code loads them again, and GLX's hooks on the display must
        // outlive its closing.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            return "No display: the X11 client library (libX11.so.6) is not installed; install it (Debian: libx11-6).";
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint connection = open(0);
        if (connection == 0)
            return $"No display: the X display '{display}' (DISPLAY) cannot be opened. Is its X server running, and may you use it " +
                   "(xauth)? A virtual one starts with Xvfb :99 & export DISPLAY=:99.";
        string? problem = CheckGl(x11, connection, display);
        if (problem is not null)
        {
            close(connection);
            return problem;
        }
        heldConnection = connection;
        closeDisplay = close;
        return null;
    }

    // Asks GLX for a window-capable RGBA configuration and a 3.3 core context on it, then lets both go.
    private static unsafe string? CheckGl(nint x11, nint connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out nint glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
            return "No OpenGL: neither libGLX.so.0 nor libGL.so.1 is installed; install Mesa's (Debian: libgl1 and libgl1-mesa-dri).";
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(glx, "glXQueryVersion");
        int major = 0, minor = 0;
        if (queryVersion(connection, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"No OpenGL: the X display '{display}' offers no GLX 1.3 (it has {major}.{minor}); install Mesa's GL driver (Debian: libgl1-mesa-dri).";

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(glx, "glXChooseFBConfig");
        var xFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        int* configAttributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        int count = 0;
        nint* configs = chooseConfig(connection, defaultScreen(connection), configAttributes, &count);
        if (configs == null) return $"No OpenGL: the X display '{display}' has no double-buffered RGBA window configuration.";
        try
        {
            return count == 0
                ? $"No OpenGL: the X display '{display}' has no double-buffered RGBA window configuration."
                : CreateContext(x11, glx, connection, configs[0], display);
        }
        finally
        {
            xFree(configs);
        }
    }

    private static unsafe string? CreateContext(nint x11, nint glx, nint connection, nint config, string display)
    {
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(glx, "glXGetProcAddressARB");
        nint createAddress;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createAddress = getProc(name);
        if (createAddress == 0) return $"No OpenGL: the X display '{display}' cannot make OpenGL 3.3 contexts (no GLX_ARB_create_context).";
        var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)createAddress;
        var destroy = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(glx, "glXDestroyContext");
        var setHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        int* contextAttributes = stackalloc int[]
        {
            GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };
        // A context the server refuses arrives as an X error, whose default handler ends the process: count it instead.
        xErrors = 0;
        nint previous = setHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnXError);
        nint context;
        try
        {
            context = create(connection, config, 0, 1, contextAttributes);
            sync(connection, 0);
        }
        finally
        {
            setHandler(previous);
        }
        if (context != 0) destroy(connection, context);
        if (context == 0 || xErrors > 0)
            return $"No OpenGL 3.3: the X display '{display}' refused an OpenGL 3.3 core context, which Tarn's renderer needs. " +
                   "Update the GL driver, or use Mesa's software one (Debian: libgl1-mesa-dri; LIBGL_ALWAYS_SOFTWARE=1).";
        return null;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint errorEvent)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }
}
