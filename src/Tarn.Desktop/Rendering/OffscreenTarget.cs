using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A render target of a fixed size that a <see cref="SceneRenderer"/> draws an engine into, read back as an
/// upright image or written as a PNG file. Needs an open <see cref="GraphicsContext"/>.
/// </summary>
/// <remarks>
/// Frames are drawn multisampled (<see cref="GraphicsContext.Samples"/> samples a pixel, as the GL allows) into
/// render buffers of their own and resolved into a plain texture after each frame, so the window and
/// <c>render</c> show the same smooth edges. raylib's render textures are not multisampled; the buffers are made
/// through <see cref="GlFunctions"/>. Without multisampling support the frame is drawn straight into the texture.
/// </remarks>
public sealed unsafe class OffscreenTarget : IDisposable
{
    private readonly RenderTexture2D resolved;
    private readonly RenderTexture2D drawn;
    private readonly uint colorBuffer;
    private readonly uint depthBuffer;
    private readonly bool mipmapped;
    private bool filtered;

    /// <summary>
    /// A target of a size. With <paramref name="mipmaps"/> the resolved texture gets mipmaps after every frame, so a
    /// view that shows it smaller (the previewer's phone) stays smooth instead of dropping pixels.
    /// </summary>
    public OffscreenTarget(int width, int height, bool mipmaps = false, int samples = GraphicsContext.Samples)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"The frame size {width} x {height} must be positive.");
        Width = width;
        Height = height;
        mipmapped = mipmaps;
        resolved = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(resolved)) throw new InvalidOperationException($"A {width} x {height} render texture could not be made.");
        drawn = resolved;
        if (samples > 1 && GlFunctions.Available)
        {
            Samples = Math.Min(samples, GlFunctions.GetInteger(GlFunctions.MaxSamples));
            if (Samples > 1 && TryMakeMultisampled(width, height, Samples, out uint fbo, out colorBuffer, out depthBuffer))
                drawn = resolved with { Id = fbo };
            else Samples = 1;
        }
        else Samples = 1;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Samples a pixel: 1 when the frame is drawn without multisampling.</summary>
    public int Samples { get; }

    /// <summary>The texture the frames are resolved into (upside down, as GL stores it).</summary>
    public Texture2D Texture => resolved.Texture;

    /// <summary>The render target frames are drawn into before <see cref="Resolve"/>: the multisampled one when there is one.</summary>
    internal RenderTexture2D DrawnTarget => drawn;

    /// <summary>Draws the engine's current frame into the target.</summary>
    public void Draw(SceneRenderer renderer, Engine engine)
    {
        Raylib.BeginTextureMode(drawn);
        renderer.Draw(engine, Width, Height);
        Raylib.EndTextureMode();
        Resolve();
    }

    /// <summary>The target's pixels, top row first; the caller unloads the image.</summary>
    public Image ReadImage()
    {
        var image = Raylib.LoadImageFromTexture(resolved.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Writes the target's pixels to a PNG file (whole, and only over a regular file: <see cref="OutputFile"/>).</summary>
    public void SavePng(string path) => SavePng(ReadImage(), path);

    /// <summary>Writes an image's pixels to a PNG file as <see cref="SavePng(string)"/> does, and unloads the image.</summary>
    public static void SavePng(Image image, string path)
    {
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            PngFrameSink.Write(path, image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (drawn.Id != resolved.Id)
        {
            uint fbo = drawn.Id, color = colorBuffer, depth = depthBuffer;
            GlFunctions.DeleteFramebuffers(1, &fbo);
            GlFunctions.DeleteRenderbuffers(1, &color);
            GlFunctions.DeleteRenderbuffers(1, &depth);
        }
        Raylib.UnloadRenderTexture(resolved);
    }

    /// <summary>Copies the multisampled frame into the texture, averaging each pixel's samples.</summary>
    internal void Resolve()
    {
        if (drawn.Id != resolved.Id)
        {
            GlFunctions.BindFramebuffer(GlFunctions.ReadFramebuffer, drawn.Id);
            GlFunctions.BindFramebuffer(GlFunctions.DrawFramebuffer, resolved.Id);
            GlFunctions.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
            GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, 0);
        }
        if (mipmapped)
        {
            var texture = resolved.Texture;
            int levels = 1;
            Rlgl.GenTextureMipmaps(texture.Id, texture.Width, texture.Height, texture.Format, &levels);
            texture.Mipmaps = levels;
            if (!filtered) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            filtered = true;
        }
    }

    private static bool TryMakeMultisampled(int width, int height, int samples, out uint fbo, out uint color, out uint depth)
    {
        uint f = 0, c = 0, d = 0;
        GlFunctions.GenFramebuffers(1, &f);
        GlFunctions.GenRenderbuffers(1, &c);
        GlFunctions.GenRenderbuffers(1, &d);
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, c);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.Rgba8, width, height);
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, d);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.DepthComponent24, width, height);
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, f);
        GlFunctions.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.ColorAttachment0, GlFunctions.Renderbuffer, c);
        GlFunctions.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.DepthAttachment, GlFunctions.Renderbuffer, d);
        bool complete = GlFunctions.CheckFramebufferStatus(GlFunctions.Framebuffer) == GlFunctions.FramebufferComplete;
        GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, 0);
        if (!complete)
        {
            GlFunctions.DeleteFramebuffers(1, &f);
            GlFunctions.DeleteRenderbuffers(1, &c);
            GlFunctions.DeleteRenderbuffers(1, &d);
            f = c = d = 0;
        }
        (fbo, color, depth) = (f, c, d);
        return complete;
    }
}
