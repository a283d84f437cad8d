using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's command line. <c>tarn [WALLPAPER]</c> opens a wallpaper folder (the default demo when none is
/// named) in a window; <c>render</c> writes frames to PNG files, <c>validate</c> checks a wallpaper's files and
/// <c>desktop</c> runs a wallpaper as the desktop background.
/// The root's <c>--frames N --out DIR</c> renders as <c>render</c> does with its defaults.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    /// <summary>The root command with its subcommands.</summary>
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

        // For the window's smoke test: close after N window frames, writing the window to a PNG file first.
        var exitAfter = new Option<int?>("--exit-after") { Description = "Close the window after this many frames (for tests).", Hidden = true };
        var windowShot = new Option<string?>("--window-shot") { Description = "With --exit-after: the PNG file the last window frame is written to.", Hidden = true };
        var screenOff = new Option<bool>("--screen-off") { Description = "Start with the phone's screen switched off (the Device panel switches it on)." };

        var root = new RootCommand("Tarn previewer: runs a live wallpaper in a phone-shaped window, or renders its frames to PNG files.")
        {
            wallpaper, frames, output, size, exitAfter, windowShot, screenOff, RenderCommand.Build(), ValidateCommand.Build(), DesktopCommand.Build(), GraphicsCheck.Build(),
        };
        root.SetAction(parse => Run(parse.GetValue(wallpaper), parse.GetValue(frames), parse.GetValue(output), parse.GetValue(size),
            parse.GetValue(exitAfter), parse.GetValue(windowShot), parse.GetValue(screenOff)));
        return root;
    }

    private static int Run(string? folder, int? frames, string? outDir, string? size, int? exitAfter, string? windowShot, bool screenOff)
    {
        if (frames.HasValue != (outDir is not null))
            return Fail("--frames and --out go together: --frames N --out DIR renders N frames into DIR.");
        if (frames is { } n) return RenderCommand.Run(new RenderRequest(folder, n, outDir!, [], null, null, null, null, size, null));

        (int Width, int Height)? screen = null;
        if (size is not null)
        {
            if (!TryParseSize(size, out var parsed)) return Fail($"--size '{size}' is not WIDTHxHEIGHT with both between 1 and 8192 (for example 1080x1920).");
            screen = parsed;
        }
        folder ??= WallpaperFolders.DefaultWallpaper();
        if (folder is null) return Fail("No wallpaper folder was named and the demo wallpapers were not found (no Tarn.slnx above this program).");
        try
        {
            if (exitAfter is < 1) return Fail($"--exit-after must be at least 1, not {exitAfter}.");
            return PreviewerWindow.Run(folder, new SessionOptions { UseUserSettings = true, ScreenSize = screen, ScreenOff = screenOff }, exitAfter, windowShot);
        }
        catch (WallpaperLoadException ex)
        {
            return Fail(ex.Message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail(ex.Message);
        }
    }

    /// <summary>Reads "WIDTHxHEIGHT" (1 to 8192 each).</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size) => CommandText.TryParseSize(text, out size);

    /// <summary>Writes a refusal to the error stream and gives the exit code 1.</summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine("tarn: " + message);
        return 1;
    }
}
