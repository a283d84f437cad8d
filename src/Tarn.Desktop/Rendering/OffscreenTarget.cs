using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A render texture of a fixed size that a <see cref="SceneRenderer"/> draws an engine into, read back as an
/// upright image or written as a PNG file. Needs an open <see cref="GraphicsContext"/>.
/// </summary>
public sealed class OffscreenTarget : IDisposable
{
    private readonly RenderTexture2D target;

    public OffscreenTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"The frame size {width} x {height} must be positive.");
        Width = width;
        Height = height;
        target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target)) throw new InvalidOperationException($"A {width} x {height} render texture could not be made.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The texture the frames are drawn into (upside down, as GL stores it).</summary>
    public Texture2D Texture => target.Texture;

    /// <summary>Draws the engine's current frame into the target.</summary>
    public void Draw(SceneRenderer renderer, Engine engine)
    {
        Raylib.BeginTextureMode(target);
        renderer.Draw(engine, Width, Height);
        Raylib.EndTextureMode();
    }

    /// <summary>The target's pixels, top row first; the caller unloads the image.</summary>
    public Image ReadImage()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Writes the target's pixels to a PNG file.</summary>
    public void SavePng(string path)
    {
        var image = ReadImage();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"The frame could not be written to '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Raylib.UnloadRenderTexture(target);
}
