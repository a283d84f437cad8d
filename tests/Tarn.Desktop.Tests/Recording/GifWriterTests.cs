using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop.Tests;

/// <summary>The GIF writer read back by another decoder: every frame as composed, what did not change left out.</summary>
public sealed class GifWriterTests
{
    // A palette of 200 colours, far enough apart that no two are within a tolerance of each other by chance.
    private static byte[] Palette()
    {
        var rgb = new byte[200 * 3];
        for (int i = 0; i < 200; i++) (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = ((byte)(i * 37 % 256), (byte)(i * 91 % 256), (byte)(i * 13 % 256));
        return rgb;
    }

    [Theory]
    [InlineData(37, 23)]
    [InlineData(300, 260)]
    public void Every_frame_reads_back_as_written_and_a_frame_that_changes_nothing_lengthens_the_one_before(int width, int height)
    {
        var random = new Random(width);
        var first = new byte[width * height];
        for (int i = 0; i < first.Length; i++) first[i] = (byte)random.Next(200);
        // A patch changed, the same again (nothing changes), one pixel changed, and a whole new frame of noise, which
        // fills LZW's table over and over in the larger size.
        var second = (byte[])first.Clone();
        for (int y = 3; y < 9; y++)
            for (int x = 5; x < 17; x++) second[y * width + x] = (byte)random.Next(200);
        var fourth = (byte[])second.Clone();
        fourth[^1] = (byte)((fourth[^1] + 1) % 200);
        var fifth = new byte[width * height];
        for (int i = 0; i < fifth.Length; i++) fifth[i] = (byte)random.Next(200);
        GifWriter.Frame[] frames = [new(first, 7), new(second, 7), new((byte[])second.Clone(), 7), new(fourth, 7), new(fifth, 7)];

        var palette = Palette();
        using var stream = new MemoryStream();
        GifWriter.Write(stream, width, height, palette, frames);
        stream.Position = 0;
        using var image = Image.Load<Rgba32>(stream);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(4, image.Frames.Count);
        Assert.Equal([7, 14, 7, 7], Enumerable.Range(0, 4).Select(i => image.Frames[i].Metadata.GetGifMetadata().FrameDelay));
        Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
        byte[][] expected = [first, second, fourth, fifth];
        for (int f = 0; f < 4; f++)
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int c = expected[f][y * width + x];
                    var p = image.Frames[f][x, y];
                    Assert.True((p.R, p.G, p.B, p.A) == (palette[c * 3], palette[c * 3 + 1], palette[c * 3 + 2], 255), $"frame {f} at ({x}, {y}): {p}, not colour {c}");
                }
    }

    [Fact]
    public void A_step_within_the_tolerance_is_left_out_and_what_is_shown_never_strays_further()
    {
        // Two colours one level apart and one far from both: the near step is not sent, the far one is.
        byte[] palette = [100, 100, 100, 101, 100, 100, 250, 0, 0];
        byte[] a = [0, 0, 0, 0], b = [1, 1, 0, 2];
        using var stream = new MemoryStream();
        GifWriter.Write(stream, 2, 2, palette, [new GifWriter.Frame(a, 5), new GifWriter.Frame(b, 5)], tolerance: 9);
        stream.Position = 0;
        using var image = Image.Load<Rgba32>(stream);
        var last = image.Frames[^1];
        Assert.Equal(new Rgba32(100, 100, 100), last[0, 0]);
        Assert.Equal(new Rgba32(250, 0, 0), last[1, 1]);
    }
}
