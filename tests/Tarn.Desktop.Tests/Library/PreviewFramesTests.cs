/*
 * Checks how preview bytes are decoded or refused, and how the cache names and removes the
 * previews it makes. The pictures are made in memory by Gif and Png, whose sizes, delays and
 * colours are chosen so that each decoded value can be foretold. The cache test works on real
 * files in a temporary folder, but they are empty, since it looks at their names alone.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop.Tests;

/// <summary>A preview from a package is untrusted: what decodes, what is refused before it is decoded, and which made previews the cache lets go.</summary>
public sealed class PreviewFramesTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_moving_preview_decodes_every_frame_with_its_delay_or_only_the_first()
    {
        // GIF delays count hundredths of a second, so 20 comes back as 0.2 seconds.
        byte[] gif = Gif(4, 3, frames: 3, delay: 20);
        var all = PreviewFrames.TryDecode(gif, allFrames: true, out string problem);
        Assert.True(all is not null, problem);
        Assert.Equal((4, 3, 3), (all.Width, all.Height, all.Frames.Count));
        Assert.All(all.Delays, d => Assert.Equal(0.2, d, 3));
        // Four bytes a pixel, with red first: 4 x 3 pixels make 48 bytes.
        Assert.All(all.Frames, f => Assert.Equal(4 * 3 * 4, f.Length));
        // Frame i is red i * 100: the order is the file's.
        Assert.Equal([0, 100, 200], all.Frames.Select(f => (int)f[0]));
        var still = PreviewFrames.TryDecode(gif, allFrames: false, out problem);
        Assert.Equal(1, still?.Frames.Count);
    }

    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "a PNG", Png(), "it is not a GIF picture" },
        { "nothing", [], "it is not a GIF picture" },
        // A logical screen of 60000 x 60000 in a file of a few bytes: refused from its header, before any decoding.
        { "a huge screen", [.. "GIF89a"u8, 0x60, 0xEA, 0x60, 0xEA, 0x00, 0x00, 0x00, 0x3B], "it is 60000 x 60000 pixels; a preview is at most 1024 a side" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_preview_that_is_not_a_GIF_within_the_bounds_is_refused_with_why(string what, byte[] bytes, string reason)
    {
        var frames = PreviewFrames.TryDecode(bytes, allFrames: true, out string problem);
        Assert.True(frames is null, $"{what} was decoded");
        // Just the beginning is compared, so a message may go on with more detail.
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_preview_of_a_wallpaper_lets_its_old_ones_go_and_no_other_id_s()
    {
        string cache = Path.Combine(temp.Path, "previews");
        string folder = Path.Combine(temp.Path, "lake");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "wallpaper.json"), "{}");
        string first = PreviewCache.MadePath(cache, "lake", folder);
        // Asking again about an unchanged folder gives the same path, which is how a preview made
        // earlier is found again.
        Assert.Equal(first, PreviewCache.MadePath(cache, "lake", folder));
        // One added space is change enough for a new path.
        File.WriteAllText(Path.Combine(folder, "wallpaper.json"), "{ }");
        string second = PreviewCache.MadePath(cache, "lake", folder);
        Assert.NotEqual(first, second);

        Directory.CreateDirectory(cache);
        // 'lake-night' begins with 'lake-', so a removal that went by that prefix alone would take
        // this preview too.
        string other = PreviewCache.MadePath(cache, "lake-night", folder);
        foreach (var file in new[] { first, second, other }) File.WriteAllText(file, "");
        PreviewCache.RemoveOlder(cache, "lake", keep: second);
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { other, second }.Order(StringComparer.Ordinal), Directory.GetFiles(cache).Order(StringComparer.Ordinal));
    }

    private static byte[] Gif(int width, int height, int frames, int delay)
    {
        using var image = new Image<Rgba32>(width, height, new Rgba32(0, 0, 0, 255));
        // A new image already has one frame, the black one, so the loop starts at 1. Red is i *
        // 100 cast to a byte: 100 and 200 fit, but a fourth frame's 300 would wrap to 44.
        for (int i = 1; i < frames; i++)
        {
            using var frame = new Image<Rgba32>(width, height, new Rgba32((byte)(i * 100), 0, 0, 255));
            image.Frames.AddFrame(frame.Frames.RootFrame);
        }
        foreach (var f in image.Frames) f.Metadata.GetGifMetadata().FrameDelay = delay;
        using var stream = new MemoryStream();
        // A colour table for each frame keeps the reds exact, which the comparison with 0, 100 and
        // 200 needs.
        image.SaveAsGif(stream, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
        return stream.ToArray();
    }

    private static byte[] Png()
    {
        // A sound picture in another format, so it is refused for not being a GIF and not for
        // being damaged.
        using var image = new Image<Rgba32>(2, 2);
        using var stream = new MemoryStream();
        image.SaveAsPng(stream);
        return stream.ToArray();
    }
}
