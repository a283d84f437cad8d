using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The few OpenGL entry points raylib does not wrap: multisampled render buffers and their resolve, the shader
/// compiler's own log, a depth texture's comparison mode and a framebuffer without colour (the shadow map), and
/// finishing the GPU's work. Looked up once through the platform's GL loader
/// (GLX, else EGL) after a window has made a context current.
/// </summary>
/// <remarks>
/// NOTE: the pointers are only valid on a thread with a current GL context; every call must come from the thread
/// that opened the <see cref="GraphicsContext"/>.
/// </remarks>
internal static unsafe class GlFunctions
{
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int FramebufferBinding = 0x8CA6;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int FramebufferComplete = 0x8CD5;
    public const int FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81;
    public const int InfoLogLength = 0x8B84;
    public const int Texture2D = 0x0DE1;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int None = 0;
    public const int RendererString = 0x1F01;


    private static bool looked;
    private static bool available;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, byte*> GetString;

    /// <summary>Whether every entry point was found; without them there is no multisampling and no compiler log.</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Load();
            return available;
        }
    }

    /// <summary>Waits until the GPU has done everything asked of it (glFinish), for timing a frame; nothing without the entry points.</summary>
    public static void WaitForGpu()
    {
        if (Available) Finish();
    }

    /// <summary>The GL's renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null without the entry points.</summary>
    public static string? RendererName()
    {
        if (!Available) return null;
        byte* text = GetString(RendererString);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>The value of an integer GL state (GL_MAX_SAMPLES, say), or 0 without the entry points.</summary>
    public static int GetInteger(int name)
    {
        if (!Available) return 0;
        int value = 0;
        GetIntegerv(name, &value);
        return value;
    }

    private static void Load()
    {
        looked = true;
        nint loader = FindLoader();
        if (loader == 0) return;
        nint Get(string name)
        {
            nint utf8 = Marshal.StringToCoTaskMemUTF8(name);
            try { return ((delegate* unmanaged<nint, nint>)loader)(utf8); }
            finally { Marshal.FreeCoTaskMem(utf8); }
        }
        nint[] all =
        [
            Get("glGenFramebuffers"), Get("glDeleteFramebuffers"), Get("glBindFramebuffer"), Get("glGenRenderbuffers"),
            Get("glDeleteRenderbuffers"), Get("glBindRenderbuffer"), Get("glRenderbufferStorageMultisample"),
            Get("glFramebufferRenderbuffer"), Get("glCheckFramebufferStatus"), Get("glBlitFramebuffer"), Get("glGetIntegerv"),
            Get("glFinish"), Get("glCreateShader"), Get("glShaderSource"), Get("glCompileShader"), Get("glGetShaderiv"),
            Get("glGetShaderInfoLog"), Get("glDeleteShader"), Get("glBindTexture"), Get("glTexParameteri"), Get("glDrawBuffer"),
            Get("glReadBuffer"), Get("glGetString"),
        ];
        foreach (var p in all)
            if (p == 0) return;
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)all[0];
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)all[1];
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)all[2];
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[3];
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)all[4];
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)all[5];
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)all[6];
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)all[7];
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)all[8];
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)all[9];
        GetIntegerv = (delegate* unmanaged<int, int*, void>)all[10];
        Finish = (delegate* unmanaged<void>)all[11];
        CreateShader = (delegate* unmanaged<int, uint>)all[12];
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)all[13];
        CompileShader = (delegate* unmanaged<uint, void>)all[14];
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)all[15];
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)all[16];
        DeleteShader = (delegate* unmanaged<uint, void>)all[17];
        BindTexture = (delegate* unmanaged<int, uint, void>)all[18];
        TexParameteri = (delegate* unmanaged<int, int, int, void>)all[19];
        DrawBuffer = (delegate* unmanaged<int, void>)all[20];
        ReadBuffer = (delegate* unmanaged<int, void>)all[21];
        GetString = (delegate* unmanaged<int, byte*>)all[22];

        available = true;
    }

    // raylib opens its context through GLX on X11 and EGL on Wayland; both loaders hand out core entry points. The
    // Wayland desktop host's context of its own is EGL's, asked first when it is the current one.
    private static nint FindLoader()
    {
        if (NativeLibrary.TryLoad("libEGL.so.1", out var egl) && NativeLibrary.TryGetExport(egl, "eglGetCurrentContext", out var current) &&
            ((delegate* unmanaged<nint>)current)() != 0 && NativeLibrary.TryGetExport(egl, "eglGetProcAddress", out var get))
            return get;
        foreach (var (library, symbol) in new[] { ("libGL.so.1", "glXGetProcAddressARB"), ("libEGL.so.1", "eglGetProcAddress") })
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, symbol, out var export)) return export;
        return 0;
    }

    // Entry points for counting what is live, looked up on first use.
    private static nint isTexture, isBuffer, isProgram, genBuffers, deleteBuffers, genTextures, deleteTextures, createProgram, deleteProgram;

    /// <summary>
    /// How many of the texture names 1 to <paramref name="upTo"/> are live textures (glIsTexture), to show that what
    /// was uploaded is freed again: GL hands out the lowest free names, so the live ones stay below a small bound.
    /// -1 without the entry point.
    /// </summary>
    public static int CountTextures(uint upTo) => Count(ref isTexture, "glIsTexture", upTo);

    /// <summary>How many of the buffer names 1 to <paramref name="upTo"/> are live buffers (glIsBuffer: meshes' and models' vertices); -1 without the entry point.</summary>
    public static int CountBuffers(uint upTo) => Count(ref isBuffer, "glIsBuffer", upTo);

    /// <summary>How many of the names 1 to <paramref name="upTo"/> are live shader programs (glIsProgram); -1 without the entry point.</summary>
    public static int CountPrograms(uint upTo) => Count(ref isProgram, "glIsProgram", upTo);

    /// <summary>
    /// The name GL hands out next for a buffer, a texture or a program (one is made and deleted again at once), 0
    /// without the entry points. A driver that does not hand out the lowest free names (Mesa's buffers) gives ever
    /// higher ones, so every live one lies below this; counting up to it finds them all.
    /// </summary>
    public static uint NextName(GlObject kind)
    {
        uint id = 0;
        switch (kind)
        {
            case GlObject.Buffer when Look(ref genBuffers, "glGenBuffers") && Look(ref deleteBuffers, "glDeleteBuffers"):
                ((delegate* unmanaged<int, uint*, void>)genBuffers)(1, &id);
                ((delegate* unmanaged<int, uint*, void>)deleteBuffers)(1, &id);
                break;
            case GlObject.Texture when Look(ref genTextures, "glGenTextures") && Look(ref deleteTextures, "glDeleteTextures"):
                ((delegate* unmanaged<int, uint*, void>)genTextures)(1, &id);
                ((delegate* unmanaged<int, uint*, void>)deleteTextures)(1, &id);
                break;
            case GlObject.Program when Look(ref createProgram, "glCreateProgram") && Look(ref deleteProgram, "glDeleteProgram"):
                id = ((delegate* unmanaged<uint>)createProgram)();
                ((delegate* unmanaged<uint, void>)deleteProgram)(id);
                break;
        }
        return id;
    }

    private static int Count(ref nint isLive, string entryPoint, uint upTo)
    {
        if (!Look(ref isLive, entryPoint)) return -1;
        var live = (delegate* unmanaged<uint, byte>)isLive;
        int count = 0;
        for (uint id = 1; id <= upTo; id++)
            if (live(id) != 0) count++;
        return count;
    }

    // An entry point looked up once through the platform's loader; false when there is none.
    private static bool Look(ref nint entry, string name)
    {
        if (entry != 0) return true;
        nint loader = FindLoader();
        if (loader == 0) return false;
        nint utf8 = Marshal.StringToCoTaskMemUTF8(name);
        try { entry = ((delegate* unmanaged<nint, nint>)loader)(utf8); }
        finally { Marshal.FreeCoTaskMem(utf8); }
        return entry != 0;
    }
}

/// <summary>The kinds of GL object whose live names the tests count.</summary>
internal enum GlObject
{
    Buffer,
    Texture,
    Program,
}
