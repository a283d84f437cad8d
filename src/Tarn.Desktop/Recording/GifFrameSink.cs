using System.Runtime.InteropServices;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Tarn.Desktop;

/// <summary>
/// Writes the frames as one looping animated GIF, encoded by ImageSharp with a palette of its own for each frame. The
/// palettes are made on the worker threads while the next frames are drawn (the costly part); the encoder, which
/// runs once at the end, then finds each frame's colours already fit its palette and only packs them.
/// A GIF counts its frame delays in hundredths of a second, so each frame shows for the nearest whole number of
/// them to 1/fps (exact for 1, 2, 4, 5, 10, 20, 25 and 50 frames a second). The frames are kept until the last one
/// came, and the file is written beside its place and moved there whole, so a failed export leaves no broken GIF.
/// </summary>
public sealed class GifFrameSink : FrameSink
{
    /// <summary>The most frames per second a GIF shows as given (its delays are whole hundredths, at least two).</summary>
    public const int MaxFramesPerSecond = 50;

    private static readonly IQuantizer Quantizer = KnownQuantizers.Octree;

    private readonly string path;
    private Image<Rgba32>? gif;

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

    public override void Encode(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var image = Image.WrapMemory<Rgba32>(frame.Rgba.AsMemory(), frame.Width, frame.Height);
        image.Mutate(c => c.Quantize(Quantizer));
    }

    public override void Commit(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var pixels = MemoryMarshal.Cast<byte, Rgba32>(frame.Rgba.AsSpan());
        // The first frame makes the image; the others are added after it, each copied out of the reused buffer.
        ImageFrame<Rgba32> added;
        if (gif is null)
        {
            gif = Image.LoadPixelData(pixels, frame.Width, frame.Height);
            added = gif.Frames.RootFrame;
        }
        else added = gif.Frames.AddFrame(pixels);
        added.Metadata.GetGifMetadata().FrameDelay = FrameDelay;
    }

    public override void Complete()
    {
        var image = gif ?? throw new InvalidOperationException("No frame was recorded.");
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        OutputFile.WriteWhole(path, stream => image.SaveAsGif(stream, new GifEncoder { ColorTableMode = GifColorTableMode.Local, Quantizer = Quantizer }));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) gif?.Dispose();
        gif = null;
        base.Dispose(disposing);
    }
}
