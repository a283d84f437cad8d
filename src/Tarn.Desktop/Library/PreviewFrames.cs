using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop;

/// <summary>
/// A wallpaper's moving preview (its preview.gif, from a package, so untrusted) as the library window shows it: the
/// frames' pixels, top row first, and how long each shows. It is read whole within bounds (<see cref="MaxFileBytes"/>),
/// its size asked of its header before anything is decoded (<see cref="MaxSide"/> a side), and decoded by a managed
/// decoder held to a memory budget, at most <see cref="MaxFrames"/> frames and <see cref="MaxPixels"/> pixels in all;
/// what lies past them is left out.
/// </summary>
internal sealed class PreviewFrames
{
    /// <summary>The largest preview file read.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The longest side a preview may have.</summary>
    public const int MaxSide = 1024;

    /// <summary>The most frames decoded.</summary>
    public const int MaxFrames = 120;

    /// <summary>The most pixels of all frames together (64 MB of pixels).</summary>
    public const long MaxPixels = 16 * 1024 * 1024;

    // The shortest time a frame shows, as browsers hold a GIF's 0 and 1 hundredths.
    private const double ShortestDelay = 0.05;

    private PreviewFrames(int width, int height, List<byte[]> frames, List<double> delays)
    {
        Width = width;
        Height = height;
        Frames = frames;
        Delays = delays;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Each frame's pixels, RGBA, top row first.</summary>
    public IReadOnlyList<byte[]> Frames { get; }

    /// <summary>How long each frame shows, in seconds.</summary>
    public IReadOnlyList<double> Delays { get; }

    /// <summary>
    /// Reads a preview, every frame or only the first; null with why when it is not a GIF within the bounds (a file
    /// too large, another format, a side too long, a file that does not decode).
    /// </summary>
    public static PreviewFrames? TryRead(string path, bool allFrames, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            bytes = LimitedFile.ReadAllBytes(path, MaxFileBytes, "a preview");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        return TryDecode(bytes, allFrames, out problem);
    }

    /// <summary>Decodes a preview's bytes as <see cref="TryRead"/> does.</summary>
    public static PreviewFrames? TryDecode(byte[] bytes, bool allFrames, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = "";
        var configuration = Configuration.Default.Clone();
        // A limit of the decoder's own on what it may allocate, whatever the file claims.
        configuration.MemoryAllocator = MemoryAllocator.Create(new MemoryAllocatorOptions { AllocationLimitMegabytes = 96 });
        try
        {
            var info = Image.Identify(configuration, bytes, out var format);
            if (info is null || format is not GifFormat) return Fail(out problem, "it is not a GIF picture");
            if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide)
                return Fail(out problem, $"it is {info.Width} x {info.Height} pixels; a preview is at most {MaxSide} a side");
            long perFrame = (long)info.Width * info.Height;
            uint frames = (uint)Math.Clamp(MaxPixels / perFrame, 1, allFrames ? MaxFrames : 1);
            using var image = Image.Load<Rgba32>(configuration, bytes, new GifDecoder { MaxFrames = frames, DecodingMode = frames == 1 ? SixLabors.ImageSharp.Metadata.FrameDecodingMode.First : SixLabors.ImageSharp.Metadata.FrameDecodingMode.All });
            var pixels = new List<byte[]>(image.Frames.Count);
            var delays = new List<double>(image.Frames.Count);
            for (int i = 0; i < image.Frames.Count; i++)
            {
                var frame = image.Frames[i];
                var rgba = new byte[perFrame * 4];
                frame.CopyPixelDataTo(rgba);
                pixels.Add(rgba);
                delays.Add(Math.Max(ShortestDelay, frame.Metadata.GetGifMetadata().FrameDelay / 100.0));
            }
            return new PreviewFrames(image.Width, image.Height, pixels, delays);
        }
        catch (Exception ex) when (ex is ImageFormatException or InvalidImageContentException or UnknownImageFormatException or InvalidMemoryOperationException or NotSupportedException)
        {
            return Fail(out problem, "it does not decode: " + ex.Message);
        }
    }

    private static PreviewFrames? Fail(out string problem, string reason)
    {
        problem = reason;
        return null;
    }
}
