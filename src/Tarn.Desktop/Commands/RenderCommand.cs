using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>render WALLPAPER --frames N --out DIR [--set key=value]... [--page P] [--pages COUNT]
/// [--orientation portrait|landscape] [--tilt X,Y] [--size WxH] [--frame-time SECONDS] [--no-write]</c>: renders N
/// frames at a fixed frame time into PNG files, without panels or sound, from the manifest's default settings with
/// the given ones over them (the user's settings file is neither read nor written, so renders repeat). With
/// --no-write the frames are drawn and read back but not written, to time the drawing alone.
/// </summary>
public static class RenderCommand
{
    /// <summary>The most frames one render writes.</summary>
    public const int MaxFrames = 100_000;

    /// <summary>The shortest frame time a render takes, in seconds: a thousand frames a second.</summary>
    public const double MinFrameTime = 0.001;

    /// <summary>The longest frame time a render takes, in seconds (the engine caps a frame's time far below it).</summary>
    public const double MaxFrameTime = 10;

    /// <summary>The most frames <see cref="Settle"/> waits for the wallpaper's settings.</summary>
    public const int MaxSettleFrames = 60;

    /// <summary>The command for the previewer's command line.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json), or an installed wallpaper's id." };
        var frames = new Option<int>("--frames") { Description = "How many frames to render.", Required = true };
        var output = new Option<string>("--out") { Description = "The folder the frames are written to (frame_0001.png, ...); required unless --no-write." };
        var set = new Option<string[]>("--set") { Description = "A setting as key=value over the manifest's default; give it once per setting.", Arity = ArgumentArity.ZeroOrMore };
        var page = new Option<int?>("--page") { Description = "The home-screen page, 0 (leftmost) to COUNT-1, shown from the first frame; default the middle one." };
        var pages = new Option<int?>("--pages") { Description = $"The number of home-screen pages, 1 to {HomeScreen.MaxPages} (default 5)." };
        var orientation = new Option<string?>("--orientation") { Description = "portrait or landscape (default: as the screen size is)." };
        var tilt = new Option<string?>("--tilt") { Description = $"The phone's tilt X,Y in degrees (each within ±{DeviceTilt.MaxDegrees}), held for every frame." };
        var size = new Option<string?>("--size") { Description = $"The screen size WIDTHxHEIGHT in pixels, {CommandText.SizeLimits} (default: the wallpaper's own)." };
        var frameTime = new Option<double?>("--frame-time") { Description = $"Seconds per frame, {MinFrameTime.ToString(CultureInfo.InvariantCulture)} to {MaxFrameTime.ToString(CultureInfo.InvariantCulture)} (default 1/30)." };
        var noWrite = new Option<bool>("--no-write") { Description = "Draw and read back the frames but write none (to time the drawing; --out is not needed)." };
        var command = new Command("render", "Renders frames of a wallpaper into PNG files, without panels.")
        {
            wallpaper, frames, output, set, page, pages, orientation, tilt, size, frameTime, noWrite,
        };
        command.Validators.Add(result =>
        {
            if (result.GetResult(output) is null && !result.GetValue(noWrite)) result.AddError("Option '--out' is required (or --no-write).");
        });
        command.SetAction(parse => Run(new RenderRequest(
            parse.GetValue(wallpaper), parse.GetValue(frames), parse.GetValue(output) ?? "", parse.GetValue(set) ?? [],
            parse.GetValue(page), parse.GetValue(pages), parse.GetValue(orientation), parse.GetValue(tilt), parse.GetValue(size),
            parse.GetValue(frameTime), parse.GetValue(noWrite))));
        return command;
    }

    /// <summary>Checks the request, renders and reports; gives the exit code (<see cref="ExitCodes"/>).</summary>
    public static int Run(RenderRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!TryMakeOptions(request, out var options, out float frameTime, out string error)) return ExitCodes.Refuse(error);
        if (!CommandText.TryWallpaperOrDemo(request.Wallpaper, out string folder, out string missing)) return ExitCodes.Refuse(missing);
        return ExitCodes.Run(() =>
        {
            using var session = WallpaperSession.Open(folder, options, new ConsoleLogSink());
            Settle(session, frameTime);
            using FrameSink sink = request.NoWrite ? new DiscardFrameSink() : new PngFrameSink(request.OutDir);
            var took = FrameRecorder.Record(session, request.Frames, sink, frameTime);
            var screen = session.Engine.Screen;
            string timing = string.Create(CultureInfo.InvariantCulture,
                $"in {took.TotalSeconds:0.00} s ({took.TotalMilliseconds / request.Frames:0.0} ms a frame)");
            Console.WriteLine(request.NoWrite
                ? $"Drew {request.Frames} frame(s) of '{session.Wallpaper.Name}' at {screen.Width} x {screen.Height} {timing}, writing none."
                : $"Wrote {request.Frames} frame(s) of '{session.Wallpaper.Name}' at {screen.Width} x {screen.Height} to {Path.GetFullPath(request.OutDir)} {timing}.");
            return ExitCodes.Success;
        });
    }

    /// <summary>
    /// Runs the frames in which the wallpaper comes up, writing none: its loader opens the main scene, whose settings
    /// hub asks the host app for the settings, and the answers are applied at the start of the next frame. Without
    /// this the first frames show the scene's defaults, not the settings given. Stops once the settings were answered
    /// and delivered, or after <see cref="MaxSettleFrames"/> frames (a scene that never asks); gives the frames run.
    /// </summary>
    public static int Settle(WallpaperSession session, float frameTime)
    {
        var host = session.HostApp;
        if (host is null) return 0;
        var bridge = session.Engine.HostBridge;
        int frames = 0;
        while (frames < MaxSettleFrames && (host.SettingsListed == 0 || bridge.PendingCount > 0))
        {
            session.Step(frameTime);
            frames++;
        }
        return frames;
    }

    /// <summary>Turns the request's texts into session options; false with the message that names the fix.</summary>
    public static bool TryMakeOptions(RenderRequest request, out SessionOptions options, out float frameTime, out string error)
    {
        options = new SessionOptions();
        frameTime = FrameRecorder.DefaultFrameTime;
        error = "";
        if (request.Frames is < 1 or > MaxFrames) return Refuse(out error, $"--frames must be at least 1 (and at most {MaxFrames}), not {request.Frames}.");
        if (!request.NoWrite && string.IsNullOrWhiteSpace(request.OutDir)) return Refuse(out error, "--out needs a folder to write the frames to.");
        if (!request.NoWrite && Path.Exists(request.OutDir) && !Directory.Exists(request.OutDir))
            return Refuse(out error, $"--out '{request.OutDir}' is not a folder (a file, a pipe or a device stands there); name a folder for the frames.");
        if (!request.NoWrite && FrameInTheWay(request.OutDir, request.Frames) is { } inTheWay) return Refuse(out error, inTheWay);
        if (request.FrameTime is { } ft)
        {
            // Below a millisecond a frame time comes to nothing once it is a float, and no wallpaper runs that fast.
            if (!(ft >= MinFrameTime && ft <= MaxFrameTime))
                return Refuse(out error, string.Create(CultureInfo.InvariantCulture, $"--frame-time must be from {MinFrameTime} to {MaxFrameTime} seconds, not {ft}."));
            frameTime = (float)ft;
        }
        (int, int)? screen = null;
        if (request.Size is { } sizeText)
        {
            if (!CommandText.TryParseSize(sizeText, out var parsed)) return Refuse(out error, CommandText.BadSize(sizeText));
            screen = parsed;
        }
        ScreenOrientation? orientation = null;
        if (request.Orientation is { } o)
        {
            if (!CommandText.TryParseOrientation(o, out var parsed)) return Refuse(out error, $"--orientation '{o}' is neither portrait nor landscape.");
            orientation = parsed;
        }
        Vec2? tilt = null;
        if (request.Tilt is { } t)
        {
            if (!CommandText.TryParseTilt(t, out var parsed)) return Refuse(out error, $"--tilt '{t}' is not X,Y in degrees with both within ±{DeviceTilt.MaxDegrees} (for example 20,-10).");
            tilt = parsed;
        }
        int pageCount = request.Pages ?? 5;
        if (pageCount is < 1 or > HomeScreen.MaxPages) return Refuse(out error, $"--pages must be between 1 and {HomeScreen.MaxPages}, not {pageCount}.");
        if (request.Page is { } p && (p < 0 || p >= pageCount)) return Refuse(out error, $"--page {p} is not one of the {pageCount} pages (0 to {pageCount - 1}; --pages sets the count).");
        var overrides = new List<KeyValuePair<string, string>>();
        foreach (var s in request.Settings)
        {
            if (!CommandText.TryParseSetting(s, out var kv)) return Refuse(out error, $"--set '{s}' is not key=value (for example --set Meadow.Background=03).");
            overrides.Add(kv);
        }
        options = new SessionOptions
        {
            UseUserSettings = false,
            Overrides = overrides,
            ScreenSize = screen,
            Orientation = orientation,
            PageCount = pageCount,
            Page = request.Page,
            Tilt = tilt,
        };
        return true;
    }

    // A frame's name in the folder taken by something that no frame may replace (a pipe, a device, a folder), found
    // before any frame is drawn; null when there is none.
    private static string? FrameInTheWay(string folder, int frames)
    {
        if (!Directory.Exists(folder)) return null;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "frame_*.png"))
        {
            string name = Path.GetFileName(entry);
            if (!int.TryParse(name.AsSpan(6, name.Length - 10), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) ||
                frame < 1 || frame > frames || name != FrameRecorder.FileName(frame)) continue;
            if (OutputFile.Problem(entry) is { } problem) return $"--out '{folder}': the frame file '{name}' cannot be written there: {problem}.";
        }
        return null;
    }

    private static bool Refuse(out string error, string message)
    {
        error = message;
        return false;
    }
}
