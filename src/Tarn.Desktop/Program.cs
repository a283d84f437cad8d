using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's command line. With no options it opens a wallpaper folder (the default demo when none is named)
/// in a window; with <c>--frames N --out DIR</c> it renders N frames at a fixed frame time into PNG files and exits.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    /// <summary>The root command; further commands (render, validate) go beside its action.</summary>
    public static RootCommand BuildCommand()
    {
        var wallpaper = new Argument<string?>("wallpaper")
        {
            Description = "The wallpaper folder (holding wallpaper.json); the default demo when left out.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var frames = new Option<int?>("--frames") { Description = "Render this many frames into PNG files instead of opening a window (needs --out)." };
        var output = new Option<string?>("--out") { Description = "The folder the rendered frames are written to." };
        var size = new Option<string?>("--size") { Description = "The wallpaper screen size as WIDTHxHEIGHT in pixels (default: the wallpaper's own)." };

        var root = new RootCommand("Tarn previewer: runs a live wallpaper in a phone-shaped window, or renders its frames to PNG files.")
        {
            wallpaper, frames, output, size,
        };
        root.SetAction(parse => Run(parse.GetValue(wallpaper), parse.GetValue(frames), parse.GetValue(output), parse.GetValue(size)));
        return root;
    }

    private static int Run(string? folder, int? frames, string? outDir, string? size)
    {
        if (frames.HasValue != (outDir is not null))
            return Fail("--frames and --out go together: --frames N --out DIR renders N frames into DIR.");
        if (frames is < 1) return Fail($"--frames must be at least 1, not {frames}.");
        (int Width, int Height)? screen = null;
        if (size is not null)
        {
            if (!TryParseSize(size, out var parsed)) return Fail($"--size '{size}' is not WIDTHxHEIGHT with both between 1 and 8192 (for example 1080x1920).");
            screen = parsed;
        }

        folder ??= WallpaperFolders.DefaultWallpaper();
        if (folder is null) return Fail("No wallpaper folder was named and the demo wallpapers were not found (no Tarn.slnx above this program).");
        var engine = new Engine();
        engine.Log.AddSink(new ConsoleLogSink());
        string name;
        try
        {
            name = WallpaperLauncher.Start(engine, folder).Name;
        }
        catch (WallpaperLoadException ex)
        {
            return Fail(ex.Message);
        }
        if (screen is { } s)
        {
            engine.Screen.Width = s.Width;
            engine.Screen.Height = s.Height;
        }

        try
        {
            if (frames is { } n)
            {
                var written = FrameRecorder.Record(engine, n, outDir!);
                Console.WriteLine($"Wrote {written.Count} frame(s) of '{name}' at {engine.Screen.Width} x {engine.Screen.Height} to {Path.GetFullPath(outDir!)}.");
            }
            else new PreviewerWindow(engine, $"Tarn - {name}").Run();
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail(ex.Message);
        }
    }

    /// <summary>Reads "WIDTHxHEIGHT" (1 to 8192 each).</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w is < 1 or > 8192 || h is < 1 or > 8192) return false;
        size = (w, h);
        return true;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("tarn: " + message);
        return 1;
    }
}
