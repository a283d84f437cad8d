using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop;

/// <summary>
/// A GIF's shared palette and the nearest of its colours for any pixel, found once for each colour (to 6 bits a
/// channel) and kept, so that mapping a whole recording costs a table look-up a pixel; the same colour gets the same
/// index in every frame, which is what lets a frame keep only its changes.
/// </summary>
internal sealed class GifPalette
{
    private readonly Rgba32[] colours;
    private readonly int[] nearest = new int[1 << 18];

    public GifPalette(IReadOnlyList<Rgba32> colours)
    {
        if (colours.Count is 0 or > GifWriter.Transparent) throw new ArgumentException($"A palette has 1 to {GifWriter.Transparent} colours.", nameof(colours));
        this.colours = [.. colours];
        Rgb = new byte[this.colours.Length * 3];
        for (int i = 0; i < this.colours.Length; i++) (Rgb[i * 3], Rgb[i * 3 + 1], Rgb[i * 3 + 2]) = (this.colours[i].R, this.colours[i].G, this.colours[i].B);
        Array.Fill(nearest, -1);
    }

    /// <summary>The colours as RGB triples, as a GIF's colour table holds them.</summary>
    public byte[] Rgb { get; }

    // An 8 × 8 ordered dither, from −0.5 to +0.5 of a step: it hides the bands of smooth gradients (a sky, a halo) as
    // error diffusion would, but it depends on the place alone, so a pixel that does not change keeps its index.
    private static ReadOnlySpan<byte> Bayer =>
    [
        0, 32, 8, 40, 2, 34, 10, 42, 48, 16, 56, 24, 50, 18, 58, 26, 12, 44, 4, 36, 14, 46, 6, 38, 60, 28, 52, 20, 62, 30, 54, 22,
        3, 35, 11, 43, 1, 33, 9, 41, 51, 19, 59, 27, 49, 17, 57, 25, 15, 47, 7, 39, 13, 45, 5, 37, 63, 31, 55, 23, 61, 29, 53, 21,
    ];

    /// <summary>How far apart in a channel the dither spreads a pixel's colour, about the palette's spacing.</summary>
    public int DitherSpread { get; init; } = 16;

    /// <summary>The palette index of every pixel of an RGBA frame of a width. Safe to call for several frames at once.</summary>
    public byte[] Map(byte[] rgba, int width)
    {
        var indices = new byte[rgba.Length / 4];
        var bayer = Bayer;
        for (int i = 0, p = 0; i < indices.Length; i++, p += 4)
        {
            int x = i % width, y = i / width;
            int offset = (bayer[(y & 7) * 8 + (x & 7)] * 2 - 63) * DitherSpread / 128;
            indices[i] = (byte)Lookup(Math.Clamp(rgba[p] + offset, 0, 255), Math.Clamp(rgba[p + 1] + offset, 0, 255), Math.Clamp(rgba[p + 2] + offset, 0, 255));
        }
        return indices;
    }

    private int Lookup(int r, int g, int b)
    {
        int key = (r >> 2) << 12 | (g >> 2) << 6 | b >> 2;
        // Two threads that miss the same key write the same index, so the race is harmless.
        int index = Volatile.Read(ref nearest[key]);
        if (index >= 0) return index;
        index = Nearest((byte)(r & ~3 | 2), (byte)(g & ~3 | 2), (byte)(b & ~3 | 2));
        Volatile.Write(ref nearest[key], index);
        return index;
    }

    // The palette colour nearest by squared distance, weighted as the eye weighs red, green and blue.
    private int Nearest(byte r, byte g, byte b)
    {
        int best = 0, bestDistance = int.MaxValue;
        for (int i = 0; i < colours.Length; i++)
        {
            int dr = colours[i].R - r, dg = colours[i].G - g, db = colours[i].B - b;
            int d = 3 * dr * dr + 4 * dg * dg + 2 * db * db;
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }
}
