using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Tarn.Desktop;

/// <summary>
/// Writes the frames as one looping animated GIF that a listing can carry. All frames share one palette, chosen (by
/// ImageSharp's Wu quantizer) from pixels of frames all through the recording, and every pixel is given its nearest
/// colour there after an ordered dither (<see cref="GifPalette"/>), the same for the same colour at the same place in
/// every frame: so what does not move keeps its indices, and each frame after the first holds only the pixels that
/// changed visibly (<see cref="GifWriter"/>). A GIF
/// counts its frame delays in hundredths of a second, so each frame shows for the nearest whole number of them to
/// 1/fps (exact for 1, 2, 4, 5, 10, 20, 25 and 50 frames a second). The frames are kept until the last one came, and
/// the file is written beside its place and moved there whole, so a failed export leaves no broken GIF.
/// </summary>
public sealed class GifFrameSink : FrameSink
{
    /// <summary>The most frames per second a GIF shows as given (its delays are whole hundredths, at least two).</summary>
    public const int MaxFramesPerSecond = 50;

    /// <summary>
    /// How many colours the palette has: fewer than a GIF may, as the ordered dither hides the steps between them and
    /// a frame of fewer colours packs smaller.
    /// </summary>
    internal const int PaletteColours = 200;

    /// <summary>How many pixels of all the frames the palette is chosen from, at most.</summary>
    internal const int PaletteSamples = 1 << 20;

    /// <summary>
    /// How far a pixel's colour may move before a frame shows it (a weighted squared distance: 3 × 8² + 4 × 8² +
    /// 2 × 8² = 576 is eight levels in every channel, half the dither's spread): the light of a swinging lantern and
    /// the shimmer of water move most pixels of a frame a little, and sending every such step would double the file.
    /// </summary>
    internal const int Tolerance = 576;

    private readonly string path;
    private readonly List<byte[]> frames = new();
    private int width, height;

    /// <summary>A sink writing the GIF file at path with frames shown at fps frames a second.</summary>
    public GifFrameSink(string path, double fps)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!(fps > 0 && fps <= MaxFramesPerSecond)) throw new ArgumentOutOfRangeException(nameof(fps), $"A GIF shows 1 to {MaxFramesPerSecond} frames a second, not {fps}.");
        this.path = path;
        FrameDelay = DelayFor(fps);
    }

    /// <summary>How long each frame shows, in hundredths of a second.</summary>
    public int FrameDelay { get; }

    /// <summary>The delay of a frame at fps frames a second, in whole hundredths of a second (at least 2).</summary>
    public static int DelayFor(double fps) => Math.Max(2, (int)Math.Round(100 / fps, MidpointRounding.AwayFromZero));

    public override void Begin(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public override void Commit(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        (width, height) = (frame.Width, frame.Height);
        // Copied out of the reused buffer: the palette is chosen once every frame is there.
        frames.Add((byte[])frame.Rgba.Clone());
    }

    public override void Complete()
    {
        if (frames.Count == 0) throw new InvalidOperationException("No frame was recorded.");
        var palette = new GifPalette(ChoosePalette());
        var indexed = new GifWriter.Frame[frames.Count];
        Parallel.For(0, frames.Count, i => indexed[i] = new GifWriter.Frame(palette.Map(frames[i], width), FrameDelay));
        OutputFile.WriteWhole(path, stream =>
        {
            using var buffered = new BufferedStream(stream, 1 << 16);
            GifWriter.Write(buffered, width, height, palette.Rgb, indexed, Tolerance);
        });
    }

    // The palette: Wu's 255 colours of an even sample of the pixels of every frame, without dithering.
    private List<Rgba32> ChoosePalette()
    {
        long total = (long)frames.Count * width * height;
        int step = (int)Math.Max(1, total / PaletteSamples);
        int count = (int)((total + step - 1) / step);
        var sample = new Rgba32[count];
        long at = 0;
        for (int n = 0; n < count; n++, at += step)
        {
            var frame = frames[(int)(at / ((long)width * height))];
            int p = (int)(at % ((long)width * height)) * 4;
            sample[n] = new Rgba32(frame[p], frame[p + 1], frame[p + 2], 255);
        }
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        using var image = new Image<Rgba32>(side, (count + side - 1) / side, sample[0]);
        for (int n = 0; n < count; n++) image[n % side, n / side] = sample[n];
        image.Mutate(c => c.Quantize(new WuQuantizer(new QuantizerOptions { MaxColors = PaletteColours, Dither = null })));
        var colours = new HashSet<Rgba32>();
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) colours.Add(image[x, y]);
        return [.. colours.Take(GifWriter.Transparent)];
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) frames.Clear();
        base.Dispose(disposing);
    }
}
