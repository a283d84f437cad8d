using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>A rendered frame's pixels, top row first, with the few measurements the pixel tests need.</summary>
public sealed class RgbaFrame
{
    private readonly byte[] rgba;

    private RgbaFrame(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Copies a raylib image (converted to RGBA8 if needed).</summary>
    public static unsafe RgbaFrame FromImage(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        return new RgbaFrame(image.Width, image.Height, bytes);
    }

    /// <summary>Decodes a PNG file.</summary>
    public static RgbaFrame Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new InvalidOperationException($"'{path}' could not be decoded as an image.");
        // Converted here, where it is unloaded: a conversion frees the pixels it came from (grim's PNGs have no alpha).
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        try { return FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Steps the engine one frame and renders it at a size on the shared GL thread.</summary>
    public static RgbaFrame Render(GraphicsThread gl, Engine engine, int width = 160, int height = 120, bool step = true)
    {
        if (step) engine.Step(1f / 30f);
        return gl.Run(renderer =>
        {
            using var target = new OffscreenTarget(width, height);
            target.Draw(renderer, engine);
            var image = target.ReadImage();
            try { return FromImage(image); }
            finally { Raylib.UnloadImage(image); }
        });
    }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Whether a pixel is clearly red: a strong red channel and weak green and blue (lit or shaded).</summary>
    public static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 90 && p.G < 50 && p.B < 50;

    /// <summary>The mean difference of the colour channels of two frames of one size, 0 (equal) to 255.</summary>
    public double MeanDifference(RgbaFrame other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"A {other.Width} x {other.Height} frame is compared with a {Width} x {Height} one.");
        long sum = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            sum += Math.Abs(rgba[i] - other.rgba[i]) + Math.Abs(rgba[i + 1] - other.rgba[i + 1]) + Math.Abs(rgba[i + 2] - other.rgba[i + 2]);
        return sum / (3.0 * Width * Height);
    }

    /// <summary>
    /// The mean difference of the colour channels of two frames of one shape, of any sizes, block by block: each is
    /// cut into a grid of blocks, each block's mean colour taken, and the blocks' colours compared, 0 (equal) to 255.
    /// A picture drawn smaller and scaled up matches its full-size original this way, where its edges would not.
    /// </summary>
    public double BlockDifference(RgbaFrame other, int columns, int rows)
    {
        var mine = BlockMeans(columns, rows);
        var theirs = other.BlockMeans(columns, rows);
        double sum = 0;
        for (int i = 0; i < mine.Length; i++) sum += Math.Abs(mine[i] - theirs[i]);
        return sum / mine.Length;
    }

    // The mean red, green and blue of each block of a grid, row by row.
    private double[] BlockMeans(int columns, int rows)
    {
        var means = new double[columns * rows * 3];
        for (int by = 0; by < rows; by++)
            for (int bx = 0; bx < columns; bx++)
            {
                int x0 = bx * Width / columns, x1 = (bx + 1) * Width / columns, y0 = by * Height / rows, y1 = (by + 1) * Height / rows;
                long r = 0, g = 0, b = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var p = this[x, y];
                        (r, g, b) = (r + p.R, g + p.G, b + p.B);
                    }
                double n = Math.Max(1, (x1 - x0) * (y1 - y0));
                int i = (by * columns + bx) * 3;
                (means[i], means[i + 1], means[i + 2]) = (r / n, g / n, b / n);
            }
        return means;
    }

    /// <summary>How many pixels pass a test, and their centre in pixels.</summary>
    public (int Count, Vector2 Centre) Find(Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (test(this[x, y]))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, new Vector2(float.NaN)) : (n, new Vector2((float)(sx / n), (float)(sy / n)));
    }
}
