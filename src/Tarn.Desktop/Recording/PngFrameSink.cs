using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop;

/// <summary>
/// Writes each frame to its own PNG file (frame_0001.png, ...) in a folder, encoded on the worker threads with a fast
/// setting: the quickest deflate level and one cheap row filter, which costs about a third of the default's time for
/// files about half again as large.
/// </summary>
public sealed class PngFrameSink : FrameSink
{
    private static readonly PngEncoder Encoder = new()
    {
        ColorType = PngColorType.RgbWithAlpha,
        BitDepth = PngBitDepth.Bit8,
        CompressionLevel = PngCompressionLevel.BestSpeed,
        FilterMethod = PngFilterMethod.Sub,
    };

    private readonly string folder;
    private readonly List<string> paths = new();

    /// <summary>A sink writing into a folder, made when the first frame comes.</summary>
    public PngFrameSink(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.folder = folder;
    }

    /// <summary>The files written, in frame order.</summary>
    public IReadOnlyList<string> Paths => paths;

    /// <summary>The file name of a frame, counted from 1.</summary>
    public static string FileName(int frame) => FrameRecorder.FileName(frame);

    /// <summary>
    /// Writes a frame's pixels to a PNG file with the fast setting, whole or not at all, and only over a regular file
    /// (<see cref="OutputFile"/>).
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var image = Image.WrapMemory<Rgba32>(rgba.AsMemory(), width, height);
        OutputFile.WriteWhole(path, file => image.SaveAsPng(file, Encoder));
    }

    public override void Begin(int width, int height) => Directory.CreateDirectory(folder);

    public override void Encode(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        string path = Path.Combine(folder, FileName(frame.Index));
        try
        {
            Write(path, frame.Width, frame.Height, frame.Rgba);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The frame could not be written to '{path}': {ex.Message}", ex);
        }
    }

    public override void Commit(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        paths.Add(Path.Combine(folder, FileName(frame.Index)));
    }
}
