using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>export WALLPAPER --gif OUT.gif [--video OUT.mp4] [--seconds S] [--fps F] [--size WxH] [--pages COUNT]
/// [--set key=value]...</c>: records the scripted tour of <see cref="ExportTour"/> as an animated GIF and/or a video
/// (through ffmpeg, when it is on the PATH), from the manifest's default settings with the given ones over them.
/// </summary>
public static class ExportCommand
{
    /// <summary>The longest export, in seconds.</summary>
    public const double MaxSeconds = 60;

    /// <summary>The most frames a second a video takes.</summary>
    public const int MaxVideoFramesPerSecond = 60;

    /// <summary>The width of an export when no size is given; the height keeps the wallpaper's proportions.</summary>
    public const int DefaultWidth = 360;

    /// <summary>The most bytes of frames a GIF holds while it is made (every frame stays in memory until the end).</summary>
    public const long MaxGifBytes = 1L << 30;

    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string?>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json) or an installed wallpaper's id; the default demo when left out inside a clone of Tarn.", Arity = ArgumentArity.ZeroOrOne };
        var gif = new Option<string?>("--gif") { Description = "The animated GIF file to write." };
        var video = new Option<string?>("--video") { Description = "The video file to write through ffmpeg (the extension picks the format: .mp4, .webm, ...)." };
        var webp = new Option<string?>("--webp") { Description = "An animated WebP file to write, looping like the GIF and smaller. Needs ffmpeg with libwebp on the PATH: the picture library Tarn carries writes still WebP pictures only." };
        var seconds = new Option<double>("--seconds") { Description = $"The length of the tour in seconds (at most {MaxSeconds}).", DefaultValueFactory = _ => 6 };
        var fps = new Option<double>("--fps") { Description = $"Frames a second (a GIF takes up to {GifFrameSink.MaxFramesPerSecond}, a video up to {MaxVideoFramesPerSecond}).", DefaultValueFactory = _ => 15 };
        var size = new Option<string?>("--size") { Description = $"The frame size WIDTHxHEIGHT in pixels, {CommandText.SizeLimits} (default: {DefaultWidth} wide in the wallpaper's proportions)." };
        var pages = new Option<int?>("--pages") { Description = $"The number of home-screen pages the tour swipes through, 1 to {HomeScreen.MaxPages} (default 5)." };
        var set = new Option<string[]>("--set") { Description = "A setting as key=value over the manifest's default; give it once per setting.", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("export", "Records a moving preview of a wallpaper (the pages swiped right and back, a tilt, a tap) as a GIF or a video.")
        {
            wallpaper, gif, video, webp, seconds, fps, size, pages, set,
        };
        command.Validators.Add(result =>
        {
            if (result.GetResult(gif) is null && result.GetResult(video) is null && result.GetResult(webp) is null) result.AddError(NameTheOutput);
        });
        command.SetAction(parse => Run(parse.GetValue(wallpaper), parse.GetValue(gif), parse.GetValue(video), parse.GetValue(seconds),
            parse.GetValue(fps), parse.GetValue(size), parse.GetValue(pages), parse.GetValue(set) ?? [], webpPath: parse.GetValue(webp)));
        return command;
    }

    private const string NameTheOutput = "Name the output: --gif OUT.gif, --video OUT.mp4, --webp OUT.webp, or more than one.";

    /// <summary>Checks the request, records the tour and reports; gives the exit code (<see cref="ExitCodes"/>).</summary>
    public static int Run(string? wallpaper, string? gifPath, string? videoPath, double seconds, double fps, string? size, int? pages, IReadOnlyList<string> settings,
        TextWriter? output = null, string? webpPath = null)
    {
        output ??= Console.Out;
        ArgumentNullException.ThrowIfNull(settings);
        if (gifPath is null && videoPath is null && webpPath is null) return ExitCodes.Refuse(NameTheOutput);
        if (!(seconds > 0 && seconds <= MaxSeconds)) return ExitCodes.Refuse($"--seconds must be more than 0 and at most {MaxSeconds}, not {seconds}.");
        int maxFps = gifPath is not null ? GifFrameSink.MaxFramesPerSecond : MaxVideoFramesPerSecond;
        if (!(fps >= 1 && fps <= maxFps)) return ExitCodes.Refuse($"--fps must be between 1 and {maxFps}{(gifPath is not null ? " for a GIF" : "")}, not {fps}.");
        string?[] outputs = [gifPath, videoPath, webpPath];
        foreach (string? target in outputs)
            if (target is not null && OutputFile.Problem(target) is { } problem) return ExitCodes.Refuse($"'{target}' is not a file to write: {problem}.");
        // One file cannot hold two: the second written would replace the first, and both be reported written.
        var named = outputs.OfType<string>().Select(Path.GetFullPath).ToList();
        if (named.Distinct().Count() != named.Count)
            return ExitCodes.Refuse("Two outputs name the same file; give each a file of its own.");
        int frames = Math.Max(2, (int)Math.Round(seconds * fps));
        if (!CommandText.TryWallpaperOrDemo(wallpaper, out string folder, out string missing)) return ExitCodes.Refuse(missing);

        (int Width, int Height) screen;
        if (size is not null)
        {
            if (!CommandText.TryParseSize(size, out screen)) return ExitCodes.Refuse(CommandText.BadSize(size));
        }
        else screen = DefaultSize(folder, DefaultWidth);
        if (gifPath is not null && (long)frames * screen.Width * screen.Height * 4 > MaxGifBytes)
            return ExitCodes.Refuse($"A GIF of {frames} frames at {screen.Width} x {screen.Height} would hold {(long)frames * screen.Width * screen.Height * 4 >> 20} MB while it is made " +
                                    $"(at most {MaxGifBytes >> 20} MB): shorten --seconds, lower --fps or make --size smaller.");

        var request = new RenderRequest(folder, frames, "", settings, 0, pages, null, null, null, 1 / fps, NoWrite: true);
        if (!RenderCommand.TryMakeOptions(request, out var options, out float frameTime, out string error)) return ExitCodes.Refuse(error);
        options = new SessionOptions
        {
            Overrides = options.Overrides,
            PageCount = options.PageCount,
            Page = 0,
            ScreenSize = screen,
        };

        string? ffmpeg = null;
        if ((videoPath is not null || webpPath is not null) && (ffmpeg = VideoFrameSink.FindFfmpeg()) is null)
            return ExitCodes.Unavailable($"{(videoPath is not null ? "--video" : "--webp")} needs ffmpeg, which is not on the PATH: install it (Debian: apt-get install ffmpeg), or export --gif alone.");
        if (webpPath is not null && !VideoFrameSink.HasEncoder(ffmpeg!, VideoFrameSink.AnimatedWebpEncoder))
            return ExitCodes.Unavailable($"--webp needs an ffmpeg built with libwebp (its {VideoFrameSink.AnimatedWebpEncoder} encoder), and {ffmpeg} has none: install one that has (Debian's has), or export --gif.");
        return ExitCodes.Run(() =>
        {
            using var session = WallpaperSession.Open(folder, options, new ConsoleLogSink());
            RenderCommand.Settle(session, frameTime);
            var tour = new ExportTour(frames, options.PageCount);
            var sinks = new List<FrameSink>();
            try
            {
                if (gifPath is not null) sinks.Add(new GifFrameSink(gifPath, fps));
                if (videoPath is not null) sinks.Add(new VideoFrameSink(videoPath, fps, ffmpeg!));
                if (webpPath is not null) sinks.Add(VideoFrameSink.AnimatedWebp(webpPath, fps, ffmpeg!));
                // The sinks are disposed below, each once; the group of them holds nothing of its own.
                var sink = sinks.Count == 1 ? sinks[0] : new FrameSinks(sinks);
                var took = FrameRecorder.Record(session, frames, sink, frameTime, frame => tour.Apply(frame, session));
                foreach (string? written in outputs)
                    if (written is not null) output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"Wrote {Path.GetFullPath(written)}: {frames} frames of '{session.Wallpaper.Name}' at {screen.Width} x {screen.Height}, {fps} a second, in {took.TotalSeconds:0.0} s."));
            }
            finally
            {
                foreach (var sink in sinks) sink.Dispose();
            }
            return ExitCodes.Success;
        });
    }

    /// <summary>The wallpaper's own screen scaled to a width (even sizes, which every video codec takes).</summary>
    internal static (int Width, int Height) DefaultSize(string folder, int width)
    {
        var wallpaper = Wallpaper.TryLoad(folder, []);
        int w = wallpaper?.ScreenWidth ?? 1080, h = wallpaper?.ScreenHeight ?? 1920;
        int height = (int)Math.Round(width * (double)h / w / 2) * 2;
        return (width, Math.Clamp(height, 2, Wallpaper.MaxScreenSide));
    }
}
