/*
 * Runs the export command through DesktopProcess with a demo wallpaper, then reads back what it
 * left on disk: the GIF with ImageSharp, the video with ffprobe, the WebP by walking its chunks.
 * Refusals are checked by exit code, by message and by what the folder holds afterwards. Two tests
 * start no process and check the numbers behind an export directly: GifFrameSink.DelayFor for the
 * frame delay and ExportTour for the order of swipes, tilt and tap. The tests write their files
 * under one folder per test instance, which Dispose deletes.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop.Tests;

/// <summary>tarn export: the scripted tour as a GIF whose frames, size and timing are the options', and its refusals.</summary>
public sealed class ExportCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own path.
    /// Nothing is created here: a test that needs the folder beforehand creates it, and the others
    /// leave that to the command.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "export-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_GIF_has_the_frames_size_and_timing_asked_for_and_the_tour_moves_the_picture()
    {
        // The "out" level does not exist yet, so the export has to create the missing parent
        // folders itself.
        string gif = Path.Combine(folder, "out", "tour.gif");
        // 2 s at 10 frames a second makes 20 frames of 10 hundredths each; the delay checks below
        // rest on these two numbers.
        var (code, output) = DesktopProcess.Run("export", Demo("autumn-lake"), "--gif", gif, "--seconds", "2", "--fps", "10", "--size", "90x160");
        Assert.True(code == 0, $"exit code {code}: {output}");

        using var image = Image.Load<Rgba32>(gif);
        Assert.Equal((90, 160), (image.Width, image.Height));
        // In a GIF a repeat count of 0 means that it loops without end.
        Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
        // A frame that changes nothing adds its time to the one before: the GIF lasts the 20 frames' 2 s all the same.
        var delays = Enumerable.Range(0, image.Frames.Count).Select(i => image.Frames[i].Metadata.GetGifMetadata().FrameDelay).ToList();
        // GIF delays count in hundredths of a second: 20 frames of 10 give 200, however many of
        // them were merged.
        Assert.Equal(200, delays.Sum());
        // A merged frame carries a multiple of 10, for example 20 when one unchanged frame was
        // folded into it.
        Assert.All(delays, d => Assert.Equal(0, d % 10));
        // At most three of the 20 recorded frames may have been merged away.
        Assert.True(image.Frames.Count >= 17, $"{image.Frames.Count} frames: the tour hardly moved");
        // The pages swipe, the phone tilts: nearly every frame differs from the one before, and the first from the middle
        // one (the last page) by much.
        var frames = Enumerable.Range(0, image.Frames.Count).Select(i => Pixels(image.Frames[i])).ToList();
        // Compares each stored frame with the one before it, so n frames give n - 1 pairs. The
        // limit of n - 3 lets two pairs be equal: of 20 frames, 17 of the 19 pairs must differ.
        int changes = Enumerable.Range(1, frames.Count - 1).Count(i => Difference(frames[i - 1], frames[i]) > 0);
        Assert.True(changes >= frames.Count - 3, $"only {changes} of {frames.Count - 1} frames differ from the one before");
        // Index 5 counts stored frames, which at 10 frames a second is half a second in when none
        // before it was merged.
        double swing = Difference(frames[0], frames[5]);
        Assert.True(swing > 10, $"the first frame and the one on the last page differ by {swing:0.0} per pixel only");
        // The pattern finds names that begin with a dot, so a hidden working file left beside the
        // GIF fails the test.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(gif)!, ".*"));
    }

    [FfmpegFact]
    public void A_video_through_ffmpeg_has_the_frames_and_size_asked_for()
    {
        // Under CI=true the attribute lets this test run without ffmpeg; it then fails here with
        // the reason, before the null path from FindFfmpeg is used below.
        Assert.True(FfmpegFactAttribute.Missing is null, FfmpegFactAttribute.Missing);
        string video = Path.Combine(folder, "tour.mp4");
        var (code, output) = DesktopProcess.Run("export", Demo("meadow-2d"), "--video", video, "--seconds", "1", "--fps", "12", "--size", "90x160");
        Assert.True(code == 0, $"exit code {code}: {output}");

        // ffprobe is taken from the folder ffmpeg was found in, so both have to be installed side
        // by side.
        var probe = new System.Diagnostics.ProcessStartInfo(Path.Combine(Path.GetDirectoryName(VideoFrameSink.FindFfmpeg())!, "ffprobe"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so a path with spaces needs no quotes.
        // With -count_frames ffprobe decodes the stream and counts what is really there.
        foreach (string a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=width,height,nb_read_frames,r_frame_rate", "-of", "csv=p=0", video })
            probe.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(probe)!;
        // Reading to the end comes before waiting: a child that fills the pipe while nobody reads
        // would never exit.
        string facts = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // ffprobe prints the fields in its own order, not the order asked for: width, height, the
        // rate 12/1, then the 12 frames counted.
        Assert.Equal("90,160,12/1,12", facts);
        Assert.Equal([video], Directory.GetFiles(folder));
    }

    [FfmpegFact]
    public void An_animated_WebP_through_ffmpeg_loops_with_a_frame_for_every_frame_recorded()
    {
        Assert.True(FfmpegFactAttribute.Missing is null, FfmpegFactAttribute.Missing);
        string webp = Path.Combine(folder, "tour.webp");
        var (code, output) = DesktopProcess.Run("export", Demo("meadow-2d"), "--webp", webp, "--seconds", "1", "--fps", "10", "--size", "90x160");
        Assert.True(code == 0, $"exit code {code}: {output}");

        // The RIFF chunks of an animated WebP: VP8X, then ANIM (its loop count) and one ANMF per frame.
        byte[] data = File.ReadAllBytes(webp);
        // Bytes 4 to 7 between the two names hold the RIFF size and are left out.
        Assert.Equal("RIFFWEBP", System.Text.Encoding.ASCII.GetString(data, 0, 4) + System.Text.Encoding.ASCII.GetString(data, 8, 4));
        var chunks = new List<string>();
        // A loop count read from the file cannot be negative, so a file without an ANIM chunk
        // keeps -1 and fails the check for 0.
        int loops = -1;
        // The chunks start after the 12-byte RIFF header, and the walk goes on only while a whole
        // 8-byte chunk header is left.
        for (int at = 12; at + 8 <= data.Length;)
        {
            string kind = System.Text.Encoding.ASCII.GetString(data, at, 4);
            int length = BitConverter.ToInt32(data, at + 4);
            // The chunk's data starts at offset 8 with four bytes of background colour; the 16-bit
            // loop count follows at 12, where 0 means endless.
            if (kind == "ANIM") loops = BitConverter.ToUInt16(data, at + 12);
            chunks.Add(kind);
            // RIFF pads a chunk of odd length with one byte that its length leaves out: a length
            // of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + length + (length & 1);
        }
        Assert.Equal("VP8X", chunks[0]);
        Assert.Equal(0, loops);
        Assert.Equal(10, chunks.Count(c => c == "ANMF"));
        Assert.Equal([webp], Directory.GetFiles(folder));
    }

    /// <summary>
    /// The delay is 100 / fps rounded to a whole number: 15 gives 6.67 and so 7, 25 gives exactly
    /// 4. No row falls on a half, so none settles how ties round.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(15, 7)]
    [InlineData(25, 4)]
    [InlineData(50, 2)]
    [InlineData(1, 100)]
    public void A_GIF_frame_shows_for_the_whole_hundredths_nearest_to_one_frame(double fps, int hundredths) =>
        Assert.Equal(hundredths, GifFrameSink.DelayFor(fps));

    [Fact]
    public void The_tour_swipes_right_to_the_last_page_and_back_then_tilts_and_taps()
    {
        var tour = new ExportTour(90, 5);
        // Frames count from 1, and SwipeBefore gives null for a frame that no swipe precedes.
        var swipes = Enumerable.Range(1, 90).Select(f => (Frame: f, Page: tour.SwipeBefore(f))).Where(s => s.Page is not null).ToList();
        // Five pages are numbered 0 to 4. The tour starts on page 0, so the first swipe goes to 1,
        // and 0 appears only at the end.
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 0], swipes.Select(s => s.Page!.Value));
        Assert.True(swipes[^1].Frame < 50, $"the last swipe comes at frame {swipes[^1].Frame}, after the swiping part");

        // This list counts from 0 while frames count from 1, which is why the tap's frame is
        // looked up at TapFrame - 1.
        var tilts = Enumerable.Range(1, 90).Select(tour.TiltAt).ToList();
        var held = tilts.Where(t => t is not null).Select(t => t!.Value).ToList();
        Assert.True(held.Count > 20, $"the phone is tilted for {held.Count} frames only");
        Assert.True(held.Max(t => t.X) > 20 && MathF.Abs(held[0].X) < 1 && MathF.Abs(held[^1].X) < 1, "the tilt should rise from rest and come back");
        Assert.True(tour.TapFrame > swipes[^1].Frame && tilts[tour.TapFrame - 1] is null, "the tap comes after the swipes and the tilt");
    }

    /// <summary>
    /// {0} becomes the demo's folder and {1} the test's own. In the last row each side is allowed
    /// but the product is not: 4096 x 4096 is 16,777,216 pixels, twice the limit.
    /// </summary>
    [Theory]
    [InlineData("export {0}", "--gif OUT.gif, --video OUT.mp4, --webp OUT.webp")]
    [InlineData("export {0} --gif {1}/x.gif --fps 0", "--fps must be between 1 and 50 for a GIF")]
    [InlineData("export {0} --gif {1}/x.gif --seconds 61", "--seconds must be more than 0 and at most 60")]
    [InlineData("export {0} --gif {1}/x.gif --size 1080x1920 --seconds 60 --fps 50", "shorten --seconds, lower --fps or make --size smaller")]
    [InlineData("export {0} --gif {1}/x.gif --set nokey", "key=value")]
    [InlineData("export {1}/none --gif {1}/x.gif", "does not exist")]
    [InlineData("export {0} --gif {1}/x.gif --video {1}/x.gif", "Two outputs name the same file")]
    [InlineData("export {0} --gif {1}/x.gif --size 4096x4096", "each side 1 to 4096 pixels and at most 8,388,608 pixels in all")]
    public void A_wrong_request_is_refused_with_1_and_writes_nothing(string command, string message)
    {
        // The line is split after the paths are put in, so the demo's path and the temporary path
        // must hold no spaces.
        var args = string.Format(System.Globalization.CultureInfo.InvariantCulture, command, Demo("autumn-lake"), folder).Split(' ');
        var (code, output) = DesktopProcess.Run(args);
        Assert.True(code == ExitCodes.Problem, $"exit code {code}: {output}");
        Assert.Contains(message, output);
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Any(), "a refused export wrote something");
    }

    [Fact]
    public void An_output_that_is_not_a_regular_file_is_refused_and_left_as_it_was()
    {
        // A pipe stands for a device here: as root, a GIF moved over /dev/null would replace the device itself.
        Directory.CreateDirectory(folder);
        string pipe = Path.Combine(folder, "tour.gif");
        var (made, why) = DesktopProcess.RunProgram("mkfifo", [pipe], new Dictionary<string, string?>(), folder);
        Assert.True(made == 0, why);
        string link = Path.Combine(folder, "link.gif");
        File.CreateSymbolicLink(link, pipe);
        // The link runs the same check one step removed: the command has to judge what the link
        // leads to, not the link.
        foreach (string output in new[] { pipe, link })
        {
            var (code, text) = DesktopProcess.Run("export", Demo("autumn-lake"), "--gif", output, "--seconds", "0.2");
            Assert.True(code == ExitCodes.Problem, $"exit code {code}: {text}");
            Assert.Contains("is not a regular file", text);
        }
        Assert.Equal(["link.gif", "tour.gif"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A link target that is still there shows that the link was not replaced by a file; test
        // -p then exits with 0 only if the pipe is still a pipe.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(0, DesktopProcess.RunProgram("test", ["-p", pipe], new Dictionary<string, string?>(), folder).Code);
    }

    [Fact]
    public void A_video_without_ffmpeg_on_the_path_is_a_problem_of_the_machine()
    {
        Directory.CreateDirectory(folder);
        // The PATH holds only the empty test folder, so no ffmpeg can be found, even on a machine
        // that has one.
        var (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["PATH"] = folder },
            "export", Demo("autumn-lake"), "--video", Path.Combine(folder, "tour.mp4"));
        Assert.True(code == ExitCodes.Environment, $"exit code {code}: {output}");
        Assert.Contains("--video needs ffmpeg, which is not on the PATH", output);
        Assert.Empty(Directory.GetFiles(folder));
    }

    public void Dispose()
    {
        // A refused export may never have created the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static string Demo(string name) => WallpaperFolders.Find(name) ?? throw new InvalidOperationException($"wallpapers/{name} was not found above the test binaries.");

    private static Rgba32[] Pixels(ImageFrame<Rgba32> frame)
    {
        var pixels = new Rgba32[frame.Width * frame.Height];
        frame.CopyPixelDataTo(pixels);
        return pixels;
    }

    // The mean difference of two frames, in channel levels per pixel.
    private static double Difference(Rgba32[] a, Rgba32[] b)
    {
        // Adds up red, green and blue without averaging them and ignores alpha, so black against
        // white gives 765. Both arrays must come from frames of the same size.
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B);
        return sum / (double)a.Length;
    }
}
