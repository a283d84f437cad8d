using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// One rendered frame's pixels as RGBA bytes, top row first, in a buffer that the <see cref="FramePipeline"/> hands out
/// again once the frame was written: a sink reads it during its calls for the frame and keeps no reference to it.
/// </summary>
public sealed class FramePixels
{
    internal FramePixels(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>The frame's number, counted from 1.</summary>
    public int Index { get; internal set; }

    /// <summary>The frame's width in pixels.</summary>
    public int Width { get; }

    /// <summary>The frame's height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, four bytes each (red, green, blue, alpha), row after row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>Reads a target's pixels into the buffer; the target is this buffer's size.</summary>
    internal unsafe void ReadFrom(OffscreenTarget target)
    {
        if (target.Width != Width || target.Height != Height)
            throw new ArgumentException($"A {target.Width} x {target.Height} target does not fit a {Width} x {Height} frame.", nameof(target));
        var image = target.ReadImage();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Marshal.Copy((nint)image.Data, Rgba, 0, Rgba.Length);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
